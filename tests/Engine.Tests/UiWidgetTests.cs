using Engine;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiWidgetTests : IDisposable
{
    private readonly TestPlayer m_Test = new();

    public void Dispose() => m_Test.Dispose();

    // How a message box reuses its buttons: the handler that runs replaces every handler, itself included.
    [Fact]
    public void HandlerThatReplacesTheHandlersFinishesThisClickAndTheNextUsesTheNewOnes()
    {
        var button = new SceneObject("Ok").AddComponent<Button>();
        var calls = new List<string>();
        button.OnClick.AddHandler(b =>
        {
            calls.Add("first");
            b.OnClick.RemoveAllHandlers();
            b.OnClick.AddHandler(_ => calls.Add("replacement"));
        });
        button.OnClick.AddHandler(_ => calls.Add("second"));

        button.Click();
        button.Click();

        Assert.Equal(["first", "second", "replacement"], calls);
        Assert.Equal(1, button.OnClick.HandlerCount);
    }

    [Fact]
    public void HiddenOrDestroyedButtonDoesNotClick()
    {
        var parent = new SceneObject("Box");
        var button = new SceneObject("Ok", parent).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddHandler(_ => clicks++);

        parent.SetActive(false);
        button.Click();
        parent.SetActive(true);
        button.Click();
        SceneObject.Destroy(parent);
        button.Click();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void InputFieldReportsEveryChangeOfItsText()
    {
        var field = new SceneObject("Field").AddComponent<InputField>();
        var changes = new List<string>();
        field.OnValueChanged.AddHandler(changes.Add);

        field.text = "ab";
        field.text = "ab";
        field.caret = 1;
        field.Insert("😀");
        field.Backspace();
        field.Backspace();
        field.text = null!;

        Assert.Equal(["ab", "a😀b", "ab", "b", ""], changes);
        Assert.Equal(0, field.caret);
    }

    [Theory]
    // What is typed takes the place of the selection, in one change.
    [InlineData("insert", "X", 1)]
    [InlineData("backspace", "", 0)]
    [InlineData("delete", "", 0)]
    public void An_edit_of_a_selected_text_replaces_all_of_it(string edit, string expected, int caret)
    {
        var field = new SceneObject("Field").AddComponent<InputField>();
        field.text = "a😀b";
        var changes = new List<string>();
        field.OnValueChanged.AddHandler(changes.Add);
        field.SelectAll();
        Assert.Equal("a😀b", field.SelectedText);

        if (edit == "insert")
            field.Insert("X");
        else if (edit == "backspace")
            field.Backspace();
        else
            field.Delete();

        Assert.Equal([expected], changes);
        Assert.Equal(caret, field.caret);
        Assert.Equal(0, field.Selection.Length);
    }

    [Fact]
    public void Delete_removes_the_character_after_the_caret_a_surrogate_pair_whole()
    {
        var field = new SceneObject("Field").AddComponent<InputField>();
        field.text = "a😀b";

        field.PlaceCaret(1);
        field.Delete();
        Assert.Equal("ab", field.text);
        field.PlaceCaret(2);
        field.Delete();
        Assert.Equal("ab", field.text);
        field.SelectAll();
        field.MoveCaret(-1);
        Assert.Equal((1, 0), field.Selection);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-3f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void SliderValueStaysBetweenZeroAndOne(float set, float expected)
    {
        var slider = new SceneObject("Bar").AddComponent<Slider>();

        slider.value = set;

        Assert.Equal(expected, slider.value);
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(500f, 60f)]
    [InlineData(-10f, 0f)]
    public void ScrollViewScrollsNoFurtherThanItsRowsReach(float delta, float expected)
    {
        var view = new SceneObject("List") { Rect = new Rect(0, 0, 200, 100) }.AddComponent<ScrollView>();
        var rows = new SceneObject("Rows", view.Object);
        view.content = rows;
        for (var i = 0; i < 4; i++)
            new SceneObject("Row" + i, rows) { Rect = new Rect(0, i * 40, 200, 40) };
        new SceneObject("HiddenRow", rows) { Rect = new Rect(0, 400, 200, 40) }.SetActive(false);

        view.Scroll(delta);

        Assert.Equal(expected, view.Offset);
    }

    [Fact]
    public void Vertical_layout_stacks_the_shown_children_from_the_top_each_at_its_own_height()
    {
        var list = new SceneObject("List");
        var layout = list.AddComponent(new VerticalLayout { spacing = 4 });
        var heights = new[] { 30f, 50f, 20f };
        var rows = heights.Select((h, i) => new SceneObject("Row" + i, list) { Rect = new Rect(5, 99, 100, h) }).ToList();
        rows[1].SetActive(false);

        ((VerticalLayout)layout).Arrange();

        Assert.Equal([new Rect(5, 0, 100, 30), new Rect(5, 99, 100, 50), new Rect(5, 34, 100, 20)], rows.Select(r => r.Rect));
    }

    // Rows 40, 42 and 44 high.
    [Theory]
    [InlineData(2, 16, 8, 600, 122)]
    [InlineData(3, 16, 8, 600, 174)]
    [InlineData(0, 10, 8, 400, 20)]
    public void A_fitting_layout_takes_the_height_of_its_shown_children_and_stays_centred(int shown, float padding, float spacing, float parentHeight, float expectedHeight)
    {
        var screen = new SceneObject("Screen") { Rect = new Rect(0, 0, 960, parentHeight) };
        var box = new SceneObject("Box", screen) { Rect = new Rect(230, 130, 500, 380) };
        var layout = (VerticalLayout)box.AddComponent(new VerticalLayout { spacing = spacing, padding = padding, fitHeight = true, centerVertically = true });
        var rows = Enumerable.Range(0, 3).Select(i => new SceneObject("Row" + i, box) { Rect = new Rect(20, 0, 460, 40 + i * 2) }).ToList();
        foreach (var row in rows.Skip(shown))
            row.SetActive(false);

        layout.Arrange();

        Assert.Equal(new Rect(230, (parentHeight - expectedHeight) / 2, 500, expectedHeight), box.Rect);
        if (shown > 0)
            Assert.Equal(padding, rows[0].Rect.Y);
    }

    [Fact]
    public void Click_call_runs_the_named_method_of_the_target_and_a_missing_one_fails_the_click()
    {
        var target = new SceneObject("Target");
        target.AddComponent<Panel>();
        var host = target.AddComponent<RoutineHost>();
        var button = new SceneObject("Button").AddComponent<Button>();
        var call = new ClickCall { target = target, method = "Count" };
        button.Object.AddComponent(call);

        button.Click();
        button.Click();
        call.method = "Nothing";

        Assert.Equal(2, host.ticks);
        Assert.Throws<MissingMethodException>(button.Click);
    }
}
