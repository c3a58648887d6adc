using Engine;
using Engine.UI;
using HotUpdateEx;
using TestSupport;

namespace HotUpdate.Tests;

/// <summary>The launcher scenes of the demo package, as the desktop player loads them.</summary>
public class LauncherSceneTests
{
    private const float WIDTH = 960;
    private const float HEIGHT = 640;

    public static TheoryData<string, Type> Scenes => new()
    {
        { "Main.scene", typeof(HotUpdateBoot) },
        { "MainEx.scene", typeof(HotUpdateBootEx) },
    };

    internal static SceneObject Load(TestPlayer t, string file)
    {
        var path = Path.Combine(RepoRoot(), "samples", "Demo", "Package", "Scenes", file);
        return t.Player.LoadScene(Template.Load(path));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_wires_the_loading_screen_and_a_boot_beside_it(string file, Type bootType)
    {
        using var t = new TestPlayer();
        HotUpdateUI.Instance = null;
        HotUpdateBoot.Instance = null;

        var root = Load(t, file);

        var ui = HotUpdateUI.Instance;
        Assert.NotNull(ui);
        Assert.Same(root, ui.Object.Parent);
        Assert.All(new object?[] { ui.textLoadingTips, ui.textLoadingProgress, ui.sliderLoadingProgress, ui.AnnouncementTxt, ui.MsgBox, ui.MsgBoxTitle, ui.MsgBoxCotnent }, Assert.NotNull);
        Assert.Equal(3, ui.MsgBoxBtnList.Count);
        Assert.Equal(ui.MsgBoxBtnList.Select(b => b.Object), ui.MsgTextList.Select(l => l.Object.Parent));
        Assert.False(ui.MsgBox!.ActiveSelf);
        var boot = HotUpdateBoot.Instance;
        Assert.NotNull(boot);
        Assert.IsType(bootType, boot);
        Assert.True(boot.useEncrypt);
        Assert.False(IsUnder(boot.Object, ui.Object));
        if (boot is HotUpdateBootEx ex)
            Assert.True(ex.disableHotUpdate);
    }

    [Theory]
    [InlineData("Main.scene")]
    [InlineData("MainEx.scene")]
    public void Every_widget_fits_the_window_and_the_buttons_do_not_overlap(string file)
    {
        using var t = new TestPlayer();
        var root = Load(t, file);
        var ui = root.GetComponentInChildren<HotUpdateUI>()!;
        ui.MsgBox!.SetActive(true);

        Assert.Equal(new Rect(0, 0, WIDTH, HEIGHT), root.Rect);
        foreach (var obj in Tree(root).Where(o => o.Components.Any(c => c is TextLabel or Button or Slider)))
        {
            var r = Absolute(obj);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= WIDTH && r.Y + r.Height <= HEIGHT && r.Width > 0 && r.Height > 0, $"{obj} at {r}");
            if (obj.GetComponent<TextLabel>() is { } label)
                Assert.True(r.Height >= label.fontSize, $"{obj} is lower than its font");
        }
        var buttons = ui.MsgBoxBtnList.Select(b => Absolute(b.Object)).ToList();
        for (var i = 0; i < buttons.Count; i++)
            for (var j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i], buttons[j]), $"buttons {i} and {j} overlap");
        Assert.All(buttons, b => Assert.False(Overlap(b, Absolute(ui.MsgBoxCotnent.Object))));
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var p = obj.Parent; p != null; p = p.Parent)
            if (p == ancestor)
                return true;
        return obj == ancestor;
    }

    private static IEnumerable<SceneObject> Tree(SceneObject obj) => new[] { obj }.Concat(obj.Children.SelectMany(Tree));

    private static Rect Absolute(SceneObject obj)
    {
        var r = obj.Rect;
        for (var p = obj.Parent; p != null; p = p.Parent)
            r = r with { X = r.X + p.Rect.X, Y = r.Y + p.Rect.Y };
        return r;
    }

    private static bool Overlap(Rect a, Rect b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HotUpdateLauncher.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("HotUpdateLauncher.slnx not found above " + AppContext.BaseDirectory);
    }
}
