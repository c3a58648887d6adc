using System.Runtime.CompilerServices;
using Engine.UI;

namespace DesktopPlayer;

/// <summary>
/// The wrapped lines of each label, made again only when its text, width or size, or the scale its glyphs are
/// drawn at, changes: wrapping a long text on every frame froze the window.
/// </summary>
internal sealed class LabelLines(FontCache fonts)
{
    private readonly ConditionalWeakTable<TextLabel, Entry> m_Entries = new();

    /// <summary>Notes the characters of a label whose lines are to be made again, before the fonts are flushed.</summary>
    public void Require(TextLabel label, float width)
    {
        if (!IsCurrent(label, width, out _))
            fonts.Require(label.text, label.fontSize);
    }

    /// <summary>The label's lines at the width; an unbounded width where the rectangle has none.</summary>
    public IReadOnlyList<string> Of(TextLabel label, float width)
    {
        if (IsCurrent(label, width, out var entry))
            return entry.Lines;
        var size = label.fontSize;
        var lines = label.text.Length == 0 ? [] : TextLayout.Wrap(label.text, width > 0 ? width : float.PositiveInfinity, r => fonts.Advance(r, size));
        m_Entries.AddOrUpdate(label, new Entry(label.text, width, size, fonts.Fit.Scale, lines));
        return lines;
    }

    private bool IsCurrent(TextLabel label, float width, out Entry entry)
        => m_Entries.TryGetValue(label, out entry!) && entry.Width == width && entry.Size == label.fontSize && entry.Scale == fonts.Fit.Scale
            && (ReferenceEquals(entry.Text, label.text) || entry.Text == label.text);

    private sealed record Entry(string Text, float Width, int Size, float Scale, List<string> Lines);
}
