/*
 * Drives UiInput without a window: a scene is parsed from text, loaded into a TestPlayer, and
 * pointer and key events are handed straight to the input object. Positions are in scene
 * coordinates, and ScreenLayout tells which object lies under them. The constructor hooks the
 * buttons so that a click adds the object's name to m_Clicks, which the tests compare with the
 * names they expect. Click and Press send a press and a release at one point; tests of drags and
 * split clicks send the events themselves.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace DesktopPlayer.Tests;

/// <summary>Pointer and keys reaching the widgets of a real scene, laid out as the window draws it.</summary>
public sealed class UiInputTests : IDisposable
{
    /// <summary>Buttons (one covered, one inactive), a field and a scroll view of rows; the input script tests play into it too.</summary>
    internal const string SCENE = """
        { "name": "Root", "rect": [0, 0, 400, 300], "components": [ { "type": "Panel" } ],
          "children": [
            { "name": "Ok", "rect": [10, 10, 100, 40], "components": [ { "type": "Button" } ],
              "children": [ { "name": "Label", "rect": [0, 0, 100, 40], "components": [ { "type": "TextLabel", "fields": { "text": "OK" } } ] } ] },
            { "name": "Field", "rect": [10, 60, 200, 30], "components": [ { "type": "InputField" } ] },
            { "name": "Hidden", "rect": [300, 10, 80, 40], "components": [ { "type": "Button" } ] },
            { "name": "Overlay", "rect": [290, 0, 110, 60], "components": [ { "type": "Panel" } ] },
            { "name": "Off", "active": false, "rect": [250, 150, 50, 50], "components": [ { "type": "Button" } ] },
            { "name": "List", "rect": [10, 120, 200, 100], "components": [ { "type": "ScrollView", "fields": { "content": { "ref": "List/Rows" } } } ],
              "children": [ { "name": "Rows", "children": [
                { "name": "Row0", "rect": [0, 0, 200, 36], "components": [ { "type": "Button" } ] },
                { "name": "Row1", "rect": [0, 40, 200, 36], "components": [ { "type": "Button" } ] },
                { "name": "Row2", "rect": [0, 80, 200, 36], "components": [ { "type": "Button" } ] },
                { "name": "Row3", "rect": [0, 120, 200, 36], "components": [ { "type": "Button" } ] } ] } ] }
          ] }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the scene, the focus and the
    /// recorded clicks do not pass from one test to the next.
    /// </summary>
    private readonly TestPlayer m_Test = new();
    private readonly SceneObject m_Root;
    private readonly UiInput m_Input = new();
    private readonly List<string> m_Clicks = new();

    public UiInputTests()
    {
        m_Root = m_Test.Player.LoadScene(Template.Parse(SCENE, "test scene"));
        // The inactive button is added by its path, so that a click that wrongly reached it would
        // be recorded too.
        foreach (var button in m_Test.Player.ActiveComponents().OfType<Button>().Concat([Widget<Button>("Off")]))
            button.OnClick.AddHandler(b => m_Clicks.Add(b.Object.Name));
        m_Test.Frames(1);
    }

    public void Dispose() => m_Test.Dispose();

    [Fact]
    public void Press_and_release_over_a_button_clicks_it_once_even_through_its_label()
    {
        // The label covers its button completely, so the point lies on both; the click must still
        // be recorded under the button's name.
        Click(20, 20);

        Assert.Equal(["Ok"], m_Clicks);
    }

    [Theory]
    [InlineData(20, 20, 300, 250)]
    [InlineData(300, 250, 20, 20)]
    public void A_press_and_a_release_on_different_places_click_nothing(float downX, float downY, float upX, float upY)
    {
        // One layout serves both events, since nothing moves between them. (20, 20) is on Ok and
        // (300, 250) on the bare root panel, tried in both directions.
        var layout = Layout();
        m_Input.PointerDown(layout, new Vector2(downX, downY));
        m_Input.PointerUp(layout, new Vector2(upX, upY));

        Assert.Empty(m_Clicks);
    }

    [Theory]
    [InlineData(320, 20, "Overlay")] // a panel drawn later covers the button
    [InlineData(260, 160, "Root")] // an inactive button is not there
    [InlineData(15, 15, "Ok")]
    [InlineData(500, 500, null)]
    public void The_topmost_object_under_the_pointer_takes_it(float x, float y, string? expected)
    {
        // At (320, 20) both Hidden (300 to 380 across) and Overlay (290 to 400) are hit, and the
        // later sibling wins. (500, 500) is outside the 400 by 300 root, hence null.
        Assert.Equal(expected, Layout().HitTest(new Vector2(x, y))?.Name);

        Click(x, y);
        // The hit object and the click must agree: Overlay and Root have no button, so pressing
        // them records nothing, not even for the button beneath.
        Assert.Equal(expected == "Ok" ? ["Ok"] : [], m_Clicks);
    }

    [Fact]
    public void Wheel_over_a_scroll_view_shifts_its_rows_and_clicks_follow_them()
    {
        var view = Widget<ScrollView>("List");
        // The list covers 10 to 210 across and 120 to 220 down, so a wheel turn at (300, 250) must
        // leave it alone.
        UiInput.Wheel(Layout(), new Vector2(300, 250), -1);
        Assert.Equal(0, view.Offset);

        UiInput.Wheel(Layout(), new Vector2(50, 150), -1);
        Assert.Equal(view.scrollSpeed, view.Offset);
        // Row1 is at 160 to 196 before scrolling. A click at 125 would then hit Row0, and finds
        // Row1 only when the layout has moved the rows up by the offset.
        Click(50, 125);
        Assert.Equal(["Row1"], m_Clicks);

        // Five notches back are more than the one scrolled, so the offset must stop at 0 and not
        // go negative.
        UiInput.Wheel(Layout(), new Vector2(50, 150), 5);
        Assert.Equal(0, view.Offset);
    }

    [Fact]
    public void Rows_outside_the_scroll_view_are_clipped_away_from_the_pointer()
    {
        // Row3 lies at 240..276 on screen, below the view's bottom at 220.
        Assert.Equal("Root", Layout().HitTest(new Vector2(50, 250))?.Name);
        // Row2 spans 200 to 236, and its part above the view's bottom at 220 still takes the
        // pointer.
        Assert.Equal("Row2", Layout().HitTest(new Vector2(50, 210))?.Name);
    }

    [Fact]
    public void A_pressed_input_field_takes_typing_backspace_and_caret_moves()
    {
        var field = Widget<InputField>("Field");
        Click(50, 70);
        Assert.Same(field, m_Input.Focused);

        // The last two, a control character and half of a surrogate pair, must be dropped; the
        // other four are typed.
        foreach (var cp in new[] { 'A', '你', 0x1F600, 'z', 0x7, 0xD800 })
            m_Input.Type(cp);
        Assert.Equal("A你\U0001F600z", field.text);

        // The caret counts UTF-16 units, and the emoji takes two: it goes from 5 to 4 before 'z',
        // then to 2 before the emoji, never to 3 inside the pair.
        m_Input.MoveCaret(-1);
        m_Input.MoveCaret(-1);
        Assert.Equal(2, field.caret);
        m_Input.MoveCaret(1);
        Assert.Equal(4, field.caret);
        // With the caret at 4, just after the emoji, one backspace has to remove both of its
        // units.
        m_Input.Backspace();
        Assert.Equal("A你z", field.text);
        m_Input.MoveCaretToEdge(-1);
        m_Input.Type('>');
        Assert.Equal(">A你z", field.text);
    }

    [Fact]
    public void Focusing_a_field_puts_the_caret_after_its_text_and_a_second_press_keeps_it()
    {
        var field = Widget<InputField>("Field");
        field.text = "abc";
        Click(50, 70);
        m_Input.Type('d');
        Assert.Equal("abcd", field.text);

        m_Input.MoveCaretToEdge(-1);
        // The field already has the focus, so this press must leave the caret at the start, where
        // '>' then goes. m_Input was built without a text measure, unlike the inputs below that
        // place the caret by x.
        Click(50, 70);
        m_Input.Type('>');
        Assert.Equal(">abcd", field.text);
    }

    [Theory]
    // The field's text starts at 16 (its left edge at 10 and a padding of 6); each character is 10 wide.
    [InlineData(12, 0)] // in the padding, before the first character
    [InlineData(20, 0)] // on the first half of 'a'
    [InlineData(22, 1)] // on the second half of 'a'
    [InlineData(42, 3)] // on the second half of 'c'
    [InlineData(205, 6)] // beyond the end of the text
    public void A_press_on_a_field_puts_the_caret_where_it_lands(float x, int caret)
    {
        var field = Widget<InputField>("Field");
        field.text = "abcdef";
        var input = new UiInput(TenPerCharacter);

        // At 42 the press is 26 into the text, past the middle of the third character at 25, so
        // the caret goes to 3. Presses left or right of the text end at 0 or 6.
        Press(input, x, 70);

        Assert.Equal(caret, field.caret);
    }

    [Fact]
    public void A_press_on_a_scrolled_field_finds_the_character_that_is_drawn_there()
    {
        // 30 characters in a room of 188: scrolled to show the caret at the end, the text starts at 16 - 114.
        var field = Widget<InputField>("Field");
        field.text = new string('a', 20) + "bcdefghijk";
        field.PlaceCaret(30);
        var input = new UiInput(TenPerCharacter);

        // The press is 20 - (16 - 114) = 118 into the text, nearer to 120 than to 110, so the
        // caret lands at 12. If the scrolling were ignored it would land at 0.
        Press(input, 20, 70);

        Assert.Equal(12, field.caret);
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_work_on_the_focused_field()
    {
        var field = Widget<InputField>("Field");
        field.text = "abc";
        Click(50, 70);
        // With the focus but no selection there is nothing to copy, and the answer is null, not an
        // empty string.
        Assert.Null(m_Input.Copy());

        m_Input.SelectAll();
        Assert.Equal("abc", m_Input.Copy());
        Assert.Equal("abc", m_Input.Cut());
        Assert.Equal("", field.text);
        // The second paste goes after the first one, giving "x😀y". Delete at the start then takes
        // the 'x' and leaves the emoji whole.
        m_Input.Paste("x😀");
        m_Input.Paste("y");
        m_Input.MoveCaretToEdge(-1);
        m_Input.Delete();

        Assert.Equal("😀y", field.text);
    }

    [Fact]
    public void A_drag_over_a_scroll_view_moves_its_rows_with_the_pointer_and_clicks_nothing()
    {
        var view = Widget<ScrollView>("List");
        var layout = Layout();
        m_Input.PointerDown(layout, new Vector2(50, 200));
        // Two moves of 30 and 20 upwards must add up to the offset of 50 checked below.
        m_Input.PointerMove(new Vector2(50, 170));
        m_Input.PointerMove(new Vector2(50, 150));
        m_Input.PointerUp(layout, new Vector2(50, 150));

        Assert.Equal(50, view.Offset);
        Assert.Empty(m_Clicks);
        // A press that wobbles less than a drag is still a click, and scrolls nothing.
        m_Input.PointerDown(Layout(), new Vector2(50, 150));
        m_Input.PointerMove(new Vector2(52, 154));
        m_Input.PointerUp(Layout(), new Vector2(52, 154));
        Assert.Equal(50, view.Offset);
        // At offset 50 Row2 covers 150 to 186 on screen, so the press at 150 and the release at
        // 154 are both on it.
        Assert.Equal(["Row2"], m_Clicks);
    }

    [Fact]
    public void Pressing_elsewhere_or_hiding_the_field_ends_its_focus()
    {
        var field = Widget<InputField>("Field");
        Click(50, 70);
        // This point is on the root panel, which takes no typing: the focus ends and the 'x' goes
        // nowhere.
        Click(300, 250);
        m_Input.Type('x');
        Assert.Null(m_Input.Focused);

        Click(50, 70);
        // No pointer event follows the hiding, so the input has to notice by itself that its
        // focused field is gone before it types.
        field.Object.SetActive(false);
        m_Input.Type('y');
        Assert.Null(m_Input.Focused);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void What_a_handler_throws_is_logged_and_input_goes_on()
    {
        // This handler comes after the one from the constructor, so each click is recorded first
        // and then throws.
        Widget<Button>("Ok").OnClick.AddHandler(_ => throw new InvalidOperationException("click handler broke"));
        Widget<InputField>("Field").OnValueChanged.AddHandler(_ => throw new InvalidOperationException("change handler broke"));

        Click(20, 20);
        Click(50, 70);
        // Typing and backspace each change the value, which is why the change handler's exception
        // is expected twice. The edits themselves must stand although the handler throws.
        m_Input.Type('x');
        m_Input.Backspace();
        Click(20, 20);

        Assert.Equal(["Ok", "Ok"], m_Clicks);
        Assert.Equal("", Widget<InputField>("Field").text);
        // The log is compared as a whole: one line for each throw, in the order of the input,
        // naming the component and the object's full path.
        Assert.Equal(
            [
                "System.InvalidOperationException: click handler broke (in Button on Root/Ok)",
                "System.InvalidOperationException: change handler broke (in InputField on Root/Field)",
                "System.InvalidOperationException: change handler broke (in InputField on Root/Field)",
                "System.InvalidOperationException: click handler broke (in Button on Root/Ok)",
            ],
            m_Test.Log.LinesAt(LogLevel.Exception));
    }

    /// <summary>
    /// Counts whole code points, so an emoji is 10 wide and not 20; the font size plays no part.
    /// </summary>
    private static float TenPerCharacter(string text, int size) => text.EnumerateRunes().Count() * 10;

    /// <summary>
    /// Built anew on each call, so that it shows the offsets and active states of that moment; a
    /// layout kept from before a scroll would have the rows in their old places.
    /// </summary>
    private ScreenLayout Layout() => ScreenLayout.Build(m_Test.Player);

    /// <summary>
    /// As Click, but for an input object of the test's own, such as one with a text measure.
    /// </summary>
    private void Press(UiInput input, float x, float y)
    {
        var layout = Layout();
        input.PointerDown(layout, new Vector2(x, y));
        input.PointerUp(layout, new Vector2(x, y));
    }

    private void Click(float x, float y)
    {
        var layout = Layout();
        m_Input.PointerDown(layout, new Vector2(x, y));
        m_Input.PointerUp(layout, new Vector2(x, y));
    }

    /// <summary>
    /// The path starts below the root: "Ok", where the log says "Root/Ok".
    /// </summary>
    private T Widget<T>(string path) where T : Component => m_Root.FindChild(path)!.GetComponent<T>()!;
}
