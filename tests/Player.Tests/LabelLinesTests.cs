/*
 * Checks that LabelLines reuses its wrapped lines, by asking whether repeated calls return the
 * same object. Width, font size and text are changed one at a time, so each must cause a new wrap
 * by itself; equal text in a different string must not.
 */
using Engine;
using Engine.UI;
using TestSupport;

namespace DesktopPlayer.Tests;

public sealed class LabelLinesTests
{
    [Fact]
    public void A_label_is_wrapped_again_only_when_its_text_width_or_size_changes()
    {
        using var player = new TestPlayer();
        using var fonts = new FontCache([]);
        var lines = new LabelLines(fonts);
        var label = new SceneObject("Label", player.Player).AddComponent<TextLabel>();
        label.text = new string('x', 100_000);

        var first = lines.Of(label, 440);

        // The same text in another string, as a caller setting it every frame gives.
        label.text = new string('x', 100_000);
        Assert.Same(first, lines.Of(label, 440));
        Assert.NotSame(first, lines.Of(label, 300));
        var narrow = lines.Of(label, 300);
        label.fontSize = 30;
        Assert.NotSame(narrow, lines.Of(label, 300));
        var large = lines.Of(label, 300);
        label.text += "y";
        Assert.NotSame(large, lines.Of(label, 300));
    }
}
