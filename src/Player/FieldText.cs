using Engine;
using Engine.UI;

namespace DesktopPlayer;

/// <summary>
/// Where the text of an input field lies in its box, for drawing it and for placing the caret where a press
/// lands. The text scrolls left once the caret would leave the box.
/// </summary>
internal static class FieldText
{
    public const float PADDING = 6;
    public const float CARET_WIDTH = 2;

    /// <summary>
    /// The field's text on its one line: a line break or tab shows as a space, keeping every character's
    /// place for the caret.
    /// </summary>
    public static string OneLine(string text) => string.Create(text.Length, text, (span, t) =>
    {
        for (var i = 0; i < t.Length; i++)
            span[i] = char.IsControl(t[i]) ? ' ' : t[i];
    });

    /// <summary>Where the first character starts, with the text scrolled so that the caret shows.</summary>
    public static float Left(InputField field, Rect area, Func<string, int, float> measure)
    {
        var text = OneLine(field.text);
        var caretX = measure(text[..Math.Clamp(field.caret, 0, text.Length)], field.fontSize);
        var room = area.Width - 2 * PADDING;
        return area.X + PADDING - Math.Max(0, caretX - room + CARET_WIDTH);
    }

    /// <summary>The caret position nearest to <paramref name="x"/>: the gap between two characters, never inside a surrogate pair.</summary>
    public static int CaretAt(InputField field, Rect area, float x, Func<string, int, float> measure)
    {
        var text = OneLine(field.text);
        var left = Left(field, area, measure);
        var at = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var width = measure(rune.ToString(), field.fontSize);
            if (x < left + width / 2)
                break;
            left += width;
            at += rune.Utf16SequenceLength;
        }
        return at;
    }
}
