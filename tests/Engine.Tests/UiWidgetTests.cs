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
        button.onClick.AddHandler(b =>
        {
            calls.Add("first");
            b.onClick.RemoveAllHandlers();
            b.onClick.AddHandler(_ => calls.Add("replacement"));
        });
        button.onClick.AddHandler(_ => calls.Add("second"));

        button.Click();
        button.Click();

        Assert.Equal(["first", "second", "replacement"], calls);
        Assert.Equal(1, button.onClick.HandlerCount);
    }

    [Fact]
    public void HiddenOrDestroyedButtonDoesNotClick()
    {
        var parent = new SceneObject("Box");
        var button = new SceneObject("Ok", parent).AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddHandler(_ => clicks++);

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
        field.onValueChanged.AddHandler(changes.Add);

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
}
