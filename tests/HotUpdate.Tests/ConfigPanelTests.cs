/*
 * Drives the settings panel of a loaded launcher scene by clicking its buttons and typing into its
 * row fields, then checks the rows, the live configuration map, the stored cache text and the
 * message box. Open prepares the package, the configuration and the scene and shows the panel, but
 * the list stays empty until Reset is clicked, so a test that edits a row clicks Reset first.
 * SaveQuit after an edit asks through the message box of the loading screen, and confirming writes
 * the cache entry in Settings. Panel, loading screen and configuration are reached through static
 * instances, so Dispose has to clear the two that belong to the scene.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using TestSupport;

namespace HotUpdate.Tests;

/// <summary>The configuration editor of the demo's launcher scene, driven through its buttons and fields.</summary>
public sealed class ConfigPanelTests : IDisposable
{
    /// <summary>
    /// Has to equal the key under which the configuration code stores its JSON text, because the
    /// tests read that entry directly; with another key, a check that no cache exists would pass
    /// without proving anything.
    /// </summary>
    private const string CACHE_KEY = "__HOTUPDATE_CONFIG_CACHE__";
    /// <summary>
    /// Four leaves give four rows: enable, server, net/a and net/b/c. The objects net and b get no
    /// row of their own.
    /// </summary>
    private const string FOUR_ROWS = """{"enable":true,"server":"一区 · alpha","net":{"a":12.5,"b":{"c":false}}}""";

    private readonly TestPlayer m_Player = new();
    /// <summary>
    /// Set by Open or by the test itself; Click and Status search below it, so neither works before
    /// a scene is loaded.
    /// </summary>
    private SceneObject m_Scene = null!;

    /// <summary>
    /// xUnit builds a new instance of this class for each test and disposes it afterwards. The two
    /// instances are static and would otherwise hand the next test the panel and screen of a scene
    /// that is gone.
    /// </summary>
    public void Dispose()
    {
        HotUpdateConfigUI.Instance = null;
        HotUpdateUI.Instance = null;
        m_Player.Dispose();
    }

    private HotUpdateConfigUI Panel => HotUpdateConfigUI.Instance!;

    private HotUpdateUI Screen => HotUpdateUI.Instance!;

    /// <summary>
    /// Read anew at each use, since loading or resetting the configuration can put another map in
    /// place of the one seen before.
    /// </summary>
    private static OrderedDictionary<string, JsonNode?> Live => HotUpdateConfig.Instance.ClientCfg!;

    /// <summary>Loads the launcher scene on a package holding <paramref name="clientJson"/>, without its boot, and opens the panel.</summary>
    private void Open(string clientJson)
    {
        // Has to come before InitVersions, which reads client.json from the package; it also
        // resets the configuration singleton, so no map of an earlier test survives.
        ConfigTestSupport.WriteUsablePackage(m_Player, clientJson: clientJson);
        HotUpdateConfig.Instance.InitVersions();
        m_Scene = LauncherSceneTests.Load(m_Player, "Main.scene");
        SceneObject.Destroy(m_Scene.FindChild("Boot"));
        HotUpdateConfigUI.OpenSettings();
        // Cleared last, so that assertions on the log see only what the test's own actions write.
        m_Player.Log.Clear();
    }

    private void Click(string button) => m_Scene.FindChild("Settings/Buttons/" + button)!.GetComponent<Button>()!.Click();

    /// <summary>
    /// Hidden buttons may carry the same label, so only active ones count. Single throws unless
    /// exactly one matches, which makes the call itself a check that the box offers this choice.
    /// </summary>
    private void ClickBox(string text)
        => Screen.MsgBoxBtnList.Single(b => b.Object.ActiveSelf && b.Object.FindChild("Label")!.GetComponent<TextLabel>()!.text == text).Click();

    private IReadOnlyList<SceneObject> RowObjects => Panel.contentTrans!.Children;

    /// <summary>
    /// Built from the scene objects at each read, in child order, so a comparison covers order as
    /// well as content. Inactive rows are included, which is why visibility needs a check of its
    /// own.
    /// </summary>
    private List<(string Title, string Text)> Rows
        => RowObjects.Select(r => (r.FindChild("Title")!.GetComponent<TextLabel>()!.text, r.FindChild("InputField")!.GetComponent<InputField>()!.text)).ToList();

    /// <summary>The field of the first row titled <paramref name="title"/>.</summary>
    private InputField Field(string title)
        => RowObjects.First(r => r.FindChild("Title")!.GetComponent<TextLabel>()!.text == title).FindChild("InputField")!.GetComponent<InputField>()!;

    private string Status => m_Scene.FindChild("Settings/Status")!.GetComponent<TextLabel>()!.text;

    private bool PanelShown => Panel.Object.ActiveSelf;

    /// <summary>
    /// Asks for the whole parent chain to be active, so a box below a hidden screen counts as not
    /// shown, whereas PanelShown reads only the panel's own flag.
    /// </summary>
    private bool BoxShown => Screen.MsgBox!.ActiveInHierarchy;

    [Fact]
    public void Opening_shows_the_panel_over_the_running_game_without_building_rows()
    {
        Open(FOUR_ROWS);
        // Adds a root after the launcher scene; finding the scene last in Roots afterwards proves
        // that OpenSettings moved it to the end.
        _ = new SceneObject("GameBoot");
        // Open has already shown the panel, so it is hidden again to let the second OpenSettings
        // do the work under test.
        HotUpdateConfigUI.Instance!.Object.SetActive(false);

        HotUpdateConfigUI.OpenSettings();

        Assert.True(Panel.Object.ActiveInHierarchy);
        Assert.Same(m_Scene, m_Player.Player.Roots[^1]);
        Assert.Empty(RowObjects);
    }

    [Fact]
    public void The_confirmation_shows_while_the_game_runs_with_the_loading_screen_hidden()
    {
        Open(FOUR_ROWS);
        HotUpdateUI.SetActive(false);
        Click("Reset");
        Field("server").text = "二区";

        Click("SaveQuit");

        Assert.True(BoxShown);
        ClickBox("确定");
        Assert.False(BoxShown);
        Assert.Equal("二区", JsonNode.Parse(Settings.GetString(CACHE_KEY))!["server"]!.GetValue<string>());
    }

    [Fact]
    public void Before_any_panel_woke_up_opening_does_nothing_and_the_scene_starts_with_the_panel_hidden()
    {
        HotUpdateConfigUI.Instance = null;
        HotUpdateConfigUI.OpenSettings();

        ConfigTestSupport.WriteUsablePackage(m_Player);
        // Loaded directly, because Open would also call OpenSettings and so mask the state the
        // panel has after loading.
        m_Scene = LauncherSceneTests.Load(m_Player, "Main.scene");

        Assert.NotNull(HotUpdateConfigUI.Instance);
        Assert.False(PanelShown);
    }

    [Fact]
    public void The_four_row_example_lists_key_paths_and_value_texts_in_order()
    {
        Open(FOUR_ROWS);

        Click("Reset");

        // Path parts are joined with a slash, and booleans appear as the .NET texts True and
        // False, not as JSON writes them.
        Assert.Equal([("enable", "True"), ("server", "一区 · alpha"), ("net/a", "12.5"), ("net/b/c", "False")], Rows);
        Assert.All(RowObjects, r => Assert.True(r.ActiveSelf));
    }

    [Fact]
    public void Null_values_and_empty_objects_give_no_row_numbers_read_in_decimal_and_arrays_as_indented_JSON()
    {
        Open("""{"none":null,"empty":{},"big":1e3,"list":[1,"二"],"deep":{"a":{"b":{"c":"d"}},"gone":null},"last":0}""");

        Click("Reset");

        // Six top-level keys give four rows: none and empty drop out, and deep shrinks to the
        // single row deep/a/b/c because its member gone is null.
        Assert.Equal([("big", "1000"), ("list", "[\n  1,\n  \"二\"\n]"), ("deep/a/b/c", "d"), ("last", "0")], Rows);
    }

    /// <summary>
    /// An exponent moves the point over the written digits: -2.5E-3 goes three places left to
    /// -0.0025, and 0.5e1 one place right to 5. Going through double would lose digits in the long
    /// cases.
    /// </summary>
    [Theory]
    // Thirty places, more than decimal keeps: it showed 0.0000000000000000000000000000.
    [InlineData("1e-30", "0.000000000000000000000000000001")]
    // More digits than decimal keeps, which rounded them.
    [InlineData("0.12345678901234567890123456789012", "0.12345678901234567890123456789012")]
    // More places than decimal keeps after an exponent moved the point.
    [InlineData("-1.2345678901234567890123456789e-5", "-0.000012345678901234567890123456789")]
    [InlineData("-2.5E-3", "-0.0025")]
    [InlineData("1.5e+3", "1500")]
    [InlineData("0.5e1", "5")]
    // Trailing zeros stay as written.
    [InlineData("12.50", "12.50")]
    // Beyond what decimal holds, and without an exponent: as written.
    [InlineData("123456789012345678901234567890123", "123456789012345678901234567890123")]
    // Four hundred zeros would fill the row: as written.
    [InlineData("1e400", "1e400")]
    public void A_number_shows_its_own_value_in_decimal_notation(string number, string shown)
    {
        // With two dollar signs only double braces interpolate, so the outer pair stays literal:
        // 12.50 gives {"n":12.50}, an unquoted number with its digits as written.
        Open($$"""{"n":{{number}}}""");

        Click("Reset");

        Assert.Equal([("n", shown)], Rows);
    }

    [Fact]
    public void An_empty_configuration_gives_no_rows_and_an_unedited_panel_hides_without_a_box()
    {
        Open("{}");
        Click("Reset");

        // Reset alone does not count as an edit, so nothing has to be confirmed here.
        Click("SaveQuit");

        Assert.Empty(RowObjects);
        Assert.False(PanelShown);
        Assert.False(BoxShown);
    }

    [Fact]
    public void A_nested_edit_reaches_the_live_configuration_at_once_and_stays_after_cancel()
    {
        Open(FOUR_ROWS);
        Click("Reset");

        var field = Field("net/a");
        m_Player.Log.Clear();
        // Insert and Backspace work at the caret, so it goes to the end first: 12.5 becomes 12.57,
        // then 12.5 again, then 12.59, with one log line for each change.
        field.caret = field.text.Length;
        field.Insert("7");
        field.Backspace();
        field.Insert("9");

        Assert.Equal(["12.57", "12.5", "12.59"], m_Player.Log.LinesAt(LogLevel.Info));
        // The number has turned into a JSON string, because the typed text is stored and not a
        // value of the former kind.
        Assert.Equal("\"12.59\"", Live["net"]!["a"]!.ToJsonString());
        Click("SaveQuit");
        Assert.True(BoxShown);
        Assert.Equal(("提示", "存在改变了的配置，是否确定应用？"), (Screen.MsgBoxTitle.text, Screen.MsgBoxCotnent.text));
        Assert.Equal(["确定", "取消"], Screen.MsgTextList.Where(l => l.Object.Parent!.ActiveSelf).Select(l => l.text));

        ClickBox("取消");

        Assert.False(BoxShown);
        Assert.True(PanelShown);
        Assert.Equal("\"12.59\"", Live["net"]!["a"]!.ToJsonString());
        Assert.False(Settings.HasKey(CACHE_KEY));
    }

    [Fact]
    public void An_edited_switch_is_saved_as_the_text_typed_and_a_later_save_quit_hides_the_panel()
    {
        Open(FOUR_ROWS);
        Click("Reset");

        Field("enable").text = "false";
        // Unlike the nested net/a, this top-level value is still the old boolean after typing; the
        // live map takes the string "false" only once the save is confirmed.
        Assert.Equal(JsonValue.Create(true).ToJsonString(), Live["enable"]!.ToJsonString());
        Click("SaveQuit");
        ClickBox("确定");

        // Confirming leaves the panel open; the next SaveQuit finds no unsaved edit and hides it
        // without asking.
        Assert.True(PanelShown);
        var stored = JsonNode.Parse(Settings.GetString(CACHE_KEY))!;
        Assert.Equal("\"false\"", stored["enable"]!.ToJsonString());
        Assert.Equal("一区 · alpha", stored["server"]!.GetValue<string>());
        Assert.Equal("\"false\"", Live["enable"]!.ToJsonString());

        Click("SaveQuit");

        Assert.False(PanelShown);
        Assert.False(BoxShown);
    }

    /// <summary>
    /// The title is split at the slash, so the edit aims at member y of x. Where x is missing, null
    /// or a text there is no member to change and the saved JSON equals the input, yet the edit
    /// still brings up the box.
    /// </summary>
    [Theory]
    [InlineData("""{"x/y":"row","x":{"y":"old"}}""", """{"x/y":"row","x":{"y":"typed"}}""")]
    [InlineData("""{"x/y":"row"}""", """{"x/y":"row"}""")]
    [InlineData("""{"x/y":"row","x":null}""", """{"x/y":"row","x":null}""")]
    [InlineData("""{"x/y":"row","x":"text"}""", """{"x/y":"row","x":"text"}""")]
    public void A_top_level_key_holding_a_slash_is_edited_as_a_path(string clientJson, string saved)
    {
        Open(clientJson);
        Click("Reset");

        // In the first case two rows bear this title and Field takes the first, that of the key
        // x/y; the nested value is nevertheless the one that changes.
        Field("x/y").text = "typed";
        Click("SaveQuit");
        ClickBox("确定");

        Assert.Equal(saved, Settings.GetString(CACHE_KEY));
    }

    [Fact]
    public void Reset_rebuilds_the_rows_from_the_packaged_file_and_keeps_the_panel_edited()
    {
        Open(FOUR_ROWS);
        Click("Reset");
        Field("server").text = "二区";
        Click("SaveQuit");
        ClickBox("确定");
        // Left unsaved on purpose: this edit is what still makes SaveQuit ask after the Reset.
        Field("server").text = "三区";

        Click("Reset");

        Assert.False(Settings.HasKey(CACHE_KEY));
        Assert.Equal(("server", "一区 · alpha"), Rows[1]);
        Assert.Equal(4, RowObjects.Count);
        Click("SaveQuit");
        Assert.True(BoxShown);
        ClickBox("确定");
        // Compares parsed trees, so the layout of the stored text does not matter. The confirmed
        // save has written the packaged values into the cache that Reset had deleted.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(FOUR_ROWS), JsonNode.Parse(Settings.GetString(CACHE_KEY))));
    }

    [Fact]
    public void Clear_patch_removes_the_downloaded_content_and_leaves_the_rows_and_the_edit()
    {
        Open(FOUR_ROWS);
        Click("Reset");
        Field("server").text = "二区";
        ConfigTestSupport.WriteDownloadedContent(m_Player);

        Click("ClearPatch");

        Assert.False(File.Exists(m_Player.PersistPath("version.txt")));
        Assert.False(Directory.Exists(m_Player.PersistPath("GS")));
        Assert.True(File.Exists(m_Player.PersistPath("Hotfix/1_0_1/hotfix.json")));
        Assert.Equal(4, RowObjects.Count);
        Click("SaveQuit");
        Assert.True(BoxShown);
    }

    [Fact]
    public void A_save_and_a_clear_say_so_under_the_list_and_a_cancel_or_a_reset_says_nothing()
    {
        Open(FOUR_ROWS);
        Click("Reset");
        Field("server").text = "二区";

        Click("SaveQuit");
        ClickBox("取消");
        Assert.Equal("", Status);
        Click("SaveQuit");
        ClickBox("确定");
        Assert.Equal(HotUpdateConfigUI.SAVED, Status);
        Click("ClearPatch");
        Assert.Equal(HotUpdateConfigUI.CLEARED, Status);
        // A message is standing at this point, so the empty status afterwards proves that Reset
        // erases it and does not merely write none.
        Click("Reset");
        Assert.Equal("", Status);
    }

    [Fact]
    public void Without_a_loading_screen_save_and_quit_saves_and_hides()
    {
        Open(FOUR_ROWS);
        Click("Reset");
        Field("server").text = "二区";
        // Without the screen there is no box to ask through, so one click both saves and hides,
        // whereas a confirmed save keeps the panel open.
        SceneObject.Destroy(Screen.Object);

        Click("SaveQuit");

        Assert.False(PanelShown);
        Assert.Equal("二区", JsonNode.Parse(Settings.GetString(CACHE_KEY))!["server"]!.GetValue<string>());
    }
}
