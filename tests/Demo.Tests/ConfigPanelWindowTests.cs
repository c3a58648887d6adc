using System.Globalization;
using System.Text.Json.Nodes;
using DesktopPlayer.Tests;
using Engine;
using TestSupport;

namespace Demo.Tests;

/// <summary>The configuration editor in the demo's window, opened from the running game and used through the mouse and keyboard.</summary>
public sealed class ConfigPanelWindowTests : IDisposable
{
    // Fourteen rows, more than the list shows at once.
    private const string CLIENT_JSON = """
        {"enable":false,"channel":"cn01","remote_url":["http://127.0.0.1:1/a","http://127.0.0.1:1/b"],"enable_background_download":false,
         "net":{"timeout":3,"retry":{"times":4,"wait":1.5}},"ui":{"language":"zh-CN","theme":"dark"},"none":null,"log_level":"info",
         "max_download":10485760,"cdn":"https://cdn.example.com/game","debug":{"console":false,"fps":true},"region":"一区"}
        """;
    private const int ROWS = 14;

    /// <summary>The steps that open the game's editor and list the packaged configuration, as a person does.</summary>
    internal const string OPEN_EDITOR_ROWS = """
        wait GameBoot/SettingsButton
        click GameBoot/SettingsButton
        wait Main/Settings
        click Main/Settings/Buttons/Reset
        wait Main/Settings/List/Content/Row (Copy)
        """;

    private static readonly (byte, byte, byte) s_PanelColor = (0x14, 0x1B, 0x26);
    private static readonly (byte, byte, byte) s_CardColor = (0x23, 0x32, 0x47);

    private readonly TempFolder m_Folder = new("demo-panel-");

    public void Dispose() => m_Folder.Dispose();

    [SkippableFact]
    public void The_panel_opened_from_the_game_lists_its_rows_scrolls_takes_typing_and_confirms_above_itself()
    {
        Skip.If(VirtualDisplay.NoDisplayReason() != null, VirtualDisplay.NoDisplayReason());
        var package = m_Folder.PathOf("package-edited");
        DemoPackage.Build(package, AppContext.BaseDirectory);
        File.WriteAllText(Path.Combine(package, "client.json"), CLIENT_JSON);
        var layout = PanelLayout.Read(Path.Combine(package, "Scenes", "Main.scene"));
        var script = m_Folder.Write("steps.txt", $"""
            {OPEN_EDITOR_ROWS}
            click Main/Settings/List/Content/Row (Copy)/InputField
            type -x
            frames 3
            screenshot {m_Folder.PathOf("panel.png")}
            wheel -20 Main/Settings/List
            frames 3
            screenshot {m_Folder.PathOf("scrolled.png")}
            drag 2000 Main/Settings/List
            frames 3
            screenshot {m_Folder.PathOf("dragged.png")}
            click Main/Settings/Buttons/SaveQuit
            wait Main/MsgBox
            frames 3
            screenshot {m_Folder.PathOf("box.png")}
            locate Main/MsgBox/Dialog/Title
            locate Main/MsgBox/Dialog/Buttons/Button0
            locate Main/MsgBox/Dialog/Buttons/Button1
            click Main/MsgBox/Dialog/Buttons/Button0
            frames 2
            click Main/Settings/Buttons/SaveQuit
            frames 3
            screenshot {m_Folder.PathOf("closed.png")}
            """);

        var run = VirtualDisplay.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"),
            "--root", m_Folder.Root, "--offline", "--package", package, "--input", script, "--run-seconds", "90");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);

        // Every row the list shows at once has a readable title and value, and the panel covers the game.
        var panel = PngImage.Load(m_Folder.PathOf("panel.png"));
        var visible = layout.VisibleRows;
        Assert.InRange(visible, 5, ROWS - 2);
        for (var i = 0; i < visible; i++)
        {
            Assert.True(InkMask.Of(panel, layout.Title(i, 0)).Count >= 40, $"row {i} shows no title");
            // A value may be a single digit.
            Assert.True(InkMask.Of(panel, layout.Field(i, 0)).Count >= 15, $"row {i} shows no value");
        }
        Assert.Equal(s_PanelColor, panel[layout.Game.X, layout.Game.Y]);

        // Scrolled to its end, the list shows its last row where an earlier one was.
        var scrolled = PngImage.Load(m_Folder.PathOf("scrolled.png"));
        var last = layout.Title(ROWS - 1, layout.MaxOffset(ROWS));
        Assert.True(InkMask.Of(scrolled, last).Count >= 40, "the last row is not in view after scrolling");
        Assert.True(InkMask.Of(scrolled, last).DifferenceFrom(InkMask.Of(panel, last)) > 0.3, "the list did not scroll");
        // Dragged down, as on a touch screen, the list is back at its first rows.
        var dragged = PngImage.Load(m_Folder.PathOf("dragged.png"));
        var first = layout.Title(0, 0);
        Assert.True(InkMask.Of(dragged, first).DifferenceFrom(InkMask.Of(panel, first)) < 0.1, "the list did not follow the drag");

        // The confirmation is drawn over the panel, which it dims; the box is sized to its content, so its parts are where the player put them.
        var box = PngImage.Load(m_Folder.PathOf("box.png"));
        Assert.True(InkMask.Of(box, Located(run.Output, "Main/MsgBox/Dialog/Title")).Count >= 40, "the box shows no title");
        foreach (var button in new[] { "Button0", "Button1" })
        {
            var area = Located(run.Output, "Main/MsgBox/Dialog/Buttons/" + button);
            Assert.True(InkMask.Of(box, area).Count >= 40, $"the box button at {area} shows no label");
        }
        var dimmed = box[layout.Game.X, layout.Game.Y];
        Assert.True(dimmed.R < s_PanelColor.Item1 && dimmed.B < s_PanelColor.Item3, $"the panel behind the box is not dimmed: {dimmed}");

        // "确定" saved what was typed, as text; the next save-and-quit hid the panel over the game.
        var closed = PngImage.Load(m_Folder.PathOf("closed.png"));
        Assert.Equal(s_CardColor, closed[layout.Card.X, layout.Card.Y]);
        var settings = JsonNode.Parse(File.ReadAllText(m_Folder.PathOf("persistent.player/player-settings.json")))!;
        var saved = JsonNode.Parse(settings["__HOTUPDATE_CONFIG_CACHE__"]!.GetValue<string>())!;
        Assert.Equal("False-x", saved["enable"]!.GetValue<string>());
        Assert.Equal("一区", saved["region"]!.GetValue<string>());
    }

    /// <summary>The area of an object that the input script's locate step logged.</summary>
    internal static Rect Located(string output, string path)
    {
        var prefix = "input: " + path + " at ";
        var line = output.Split('\n').Single(l => l.Contains(prefix, StringComparison.Ordinal));
        var v = line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].Trim().Split(' ').Select(n => float.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Where the launcher scene puts the panel's rows, read from the scene file.</summary>
    private sealed record PanelLayout(Rect Content, float ViewHeight, Rect RowTitle, Rect RowField, float RowHeight, float Spacing)
    {
        // A place on the game's own settings button, and one on its card, both under the panel when it is shown.
        public (int X, int Y) Game => (930, 30);

        public (int X, int Y) Card => (240, 190);

        public int VisibleRows => (int)((ViewHeight + Spacing) / (RowHeight + Spacing));

        public float MaxOffset(int rows) => rows * (RowHeight + Spacing) - Spacing - ViewHeight;

        public Rect Title(int row, float offset) => Place(RowTitle, row, offset);

        public Rect Field(int row, float offset) => Place(RowField, row, offset);

        private Rect Place(Rect part, int row, float offset)
            => part with { X = Content.X + part.X, Y = Content.Y + row * (RowHeight + Spacing) - offset + part.Y };

        public static PanelLayout Read(string sceneFile)
        {
            var scene = JsonNode.Parse(File.ReadAllText(sceneFile))!;
            var content = AreaOf(scene, "Settings/List/Content");
            var list = AreaOf(scene, "Settings/List");
            var row = Fields(Child(scene, "Settings"), "HotUpdate.HotUpdateConfigUI")["rowTmpl"]!;
            var spacing = Fields(Child(scene, "Settings/List/Content"), "VerticalLayout")["spacing"]!.GetValue<float>();
            return new PanelLayout(content, list.Height, RectOf(Child(row, "Title")), RectOf(Child(row, "InputField")), RectOf(row).Height, spacing);
        }

        private static Rect AreaOf(JsonNode scene, string path)
        {
            float x = 0, y = 0;
            var node = scene;
            foreach (var name in path.Split('/'))
            {
                node = Child(node, name);
                x += RectOf(node).X;
                y += RectOf(node).Y;
            }
            return RectOf(node) with { X = x, Y = y };
        }

        private static JsonNode Child(JsonNode node, string path)
        {
            foreach (var name in path.Split('/'))
                node = node["children"]!.AsArray().Single(c => c!["name"]!.GetValue<string>() == name)!;
            return node;
        }

        private static JsonNode Fields(JsonNode node, string type)
            => node["components"]!.AsArray().Single(c => c!["type"]!.GetValue<string>() == type)!["fields"]!;

        private static Rect RectOf(JsonNode node)
        {
            var r = node["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
            return new Rect(r[0], r[1], r[2], r[3]);
        }
    }
}
