/*
 * Plays input scripts into a scene inside the test process, with no window. Each test parses a
 * script and calls Step once per frame with a freshly built layout, the shared UiInput and a
 * callback that stands for taking a screenshot. Button clicks, and in the long test the
 * screenshots too, go into one event list, so their order can be checked as well. xUnit makes a
 * new instance for each test case, so player, scene and events start fresh each time.
 */
using Engine;
using Engine.UI;

namespace DesktopPlayer.Tests;

/// <summary>Input scripts played into a real scene, laid out afresh each frame as the window does.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly TestPlayer m_Test = new();
    private readonly SceneObject m_Root;
    private readonly UiInput m_Input = new();
    private readonly List<string> m_Events = new();

    public InputScriptTests()
    {
        m_Root = m_Test.Player.LoadScene(Template.Parse(UiInputTests.SCENE, "test scene"));
        // Off is hidden at first but can still be found and given its handler here.
        foreach (var name in new[] { "Ok", "Off" })
            Widget<Button>(name).OnClick.AddHandler(b => m_Events.Add("click " + b.Object.Name));
    }

    public void Dispose() => m_Test.Dispose();

    [Theory]
    [InlineData("tap Root/Ok", 1)]
    [InlineData("# steps\n\nclick", 3)]
    [InlineData("frames -1", 1)]
    [InlineData("frames x", 1)]
    [InlineData("key enter", 1)]
    [InlineData("wheel Root/List", 1)]
    [InlineData("wheel up Root/List", 1)]
    [InlineData("drag Root/List", 1)]
    [InlineData("wait Root\nscreenshot", 2)]
    public void A_line_that_is_no_step_is_refused_with_its_number(string text, int line)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(text));

        Assert.StartsWith($"line {line}: ", ex.Message);
    }

    [Fact]
    public void Steps_click_type_wait_scroll_and_take_screenshots_in_order_over_frames()
    {
        var script = InputScript.Parse("""
            # a person's session
            click Root/Ok
            click 20 70
            type a 你b
            key backspace
            key home
            type >
            wait Root/Off
            screenshot off.png
            click Root/Off
            wheel -1 Root/List
            frames 2
            screenshot end.png
            """);

        var frames = 0;
        // The limit of 100 frames turns a script that hangs into a failure that names its
        // position.
        while (!script.IsDone && frames < 100)
        {
            // Off is shown before this frame's layout is built, so the wait ends and off.png is
            // taken in the same frame, 10.
            if (frames == 10)
                m_Root.FindChild("Off")!.SetActive(true);
            script.Step(m_Test.Player, ScreenLayout.Build(m_Test.Player), m_Input, file => m_Events.Add($"shot {file} at {frames}"));
            m_Test.Frames(1);
            frames++;
        }

        Assert.True(script.IsDone, "the script stopped at " + script.Position);
        Assert.Equal(["click Ok", "shot off.png at 10", "click Off", "shot end.png at 15"], m_Events);
        // Typing gives "a 你b", backspace removes the b, and home puts the > in front.
        Assert.Equal(">a 你", Widget<InputField>("Field").text);
        // One wheel notch scrolls by 40, less than the 56 the list can move, so the end of the
        // list does not cut it short.
        Assert.Equal(40, Widget<ScrollView>("List").Offset);
    }

    [Fact]
    public void A_drag_step_moves_the_rows_it_starts_on_and_clicks_nothing()
    {
        var script = InputScript.Parse("drag -60 Root/List\nclick 20 20");
        var pressed = new List<string>();
        foreach (var row in m_Root.FindChild("List/Rows")!.Children)
            row.GetComponent<Button>()!.OnClick.AddHandler(b => pressed.Add(b.Object.Name));

        // Five frames must be enough for the drag and the click; the click on Ok also shows that
        // the drag let go of the pointer.
        for (var i = 0; i < 5 && !script.IsDone; i++)
        {
            script.Step(m_Test.Player, ScreenLayout.Build(m_Test.Player), m_Input, _ => { });
            m_Test.Frames(1);
        }

        Assert.True(script.IsDone, "the script stopped at " + script.Position);
        // As far as the rows reach: 156 high in a view of 100.
        Assert.Equal(56, Widget<ScrollView>("List").Offset);
        Assert.Empty(pressed);
        Assert.Equal(["click Ok"], m_Events);
    }

    [Fact]
    public void A_wait_for_an_object_that_never_shows_keeps_the_script_at_that_line()
    {
        var script = InputScript.Parse("click Root/Ok\nwait Root/Off\nclick Root/Off");

        for (var i = 0; i < 20; i++)
            script.Step(m_Test.Player, ScreenLayout.Build(m_Test.Player), m_Input, _ => { });

        Assert.False(script.IsDone);
        Assert.Equal("line 2 (wait Root/Off)", script.Position);
        Assert.Equal(["click Ok"], m_Events);
    }

    /// <summary>
    /// Paths here start below the root ("Ok"), while script steps name the root too ("Root/Ok").
    /// </summary>
    private T Widget<T>(string path) where T : Component => m_Root.FindChild(path)!.GetComponent<T>()!;
}
