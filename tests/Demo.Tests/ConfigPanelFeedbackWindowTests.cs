using DesktopPlayer.Tests;
using Engine;
using TestSupport;

namespace Demo.Tests;

/// <summary>What the configuration editor in the demo's window shows after its buttons did their work.</summary>
public sealed class ConfigPanelFeedbackWindowTests : IDisposable
{
    // The line between the list and the buttons, where the panel's word goes.
    private static readonly Rect s_Status = new(40, 540, 880, 22);

    private readonly TempFolder m_Folder = new("demo-feedback-");

    public void Dispose() => m_Folder.Dispose();

    [SkippableFact]
    public void Save_and_clear_say_that_they_happened_and_the_box_buttons_look_apart()
    {
        Skip.If(VirtualDisplay.NoDisplayReason() != null, VirtualDisplay.NoDisplayReason());
        var script = m_Folder.Write("steps.txt", $"""
            {ConfigPanelWindowTests.OPEN_EDITOR_ROWS}
            click Main/Settings/List/Content/Row (Copy)/InputField
            type x
            frames 3
            screenshot {m_Folder.PathOf("edited.png")}
            click Main/Settings/Buttons/SaveQuit
            wait Main/MsgBox
            frames 3
            screenshot {m_Folder.PathOf("box.png")}
            locate Main/MsgBox/Dialog/Buttons/Button0
            locate Main/MsgBox/Dialog/Buttons/Button1
            click Main/MsgBox/Dialog/Buttons/Button0
            frames 3
            screenshot {m_Folder.PathOf("saved.png")}
            click Main/Settings/Buttons/ClearPatch
            frames 3
            screenshot {m_Folder.PathOf("cleared.png")}
            """);

        var run = VirtualDisplay.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"), "--root", m_Folder.Root, "--offline", "--input", script, "--run-seconds", "90");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // "确定" and "取消" are told apart by their colour, not only by their words.
        var box = PngImage.Load(m_Folder.PathOf("box.png"));
        var ok = ConfigPanelWindowTests.Located(run.Output, "Main/MsgBox/Dialog/Buttons/Button0");
        var cancel = ConfigPanelWindowTests.Located(run.Output, "Main/MsgBox/Dialog/Buttons/Button1");
        Assert.NotEqual(box[(int)ok.X + 6, (int)ok.Y + 6], box[(int)cancel.X + 6, (int)cancel.Y + 6]);

        // Nothing is said before a save; the save and the clear each say their own line.
        var edited = InkMask.Of(PngImage.Load(m_Folder.PathOf("edited.png")), s_Status);
        var saved = InkMask.Of(PngImage.Load(m_Folder.PathOf("saved.png")), s_Status);
        var cleared = InkMask.Of(PngImage.Load(m_Folder.PathOf("cleared.png")), s_Status);
        Assert.Equal(0, edited.Count);
        Assert.True(saved.Count >= 200, "nothing says the configuration was saved");
        Assert.True(cleared.Count >= 200, "nothing says the downloaded content was cleared");
        Assert.True(cleared.DifferenceFrom(saved) > 0.3, "the clear says what the save said");
        Assert.Contains("__HOTUPDATE_CONFIG_CACHE__", File.ReadAllText(m_Folder.PathOf("persistent.player/player-settings.json")));
    }
}
