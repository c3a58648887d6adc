using System.Text;

namespace DesktopPlayer;

/// <summary>
/// Breaks text into lines that fit a width: at spaces, between CJK characters, and inside a word only when
/// the word alone is too wide, then at its punctuation where it can. Each character is measured once, so a
/// text of any length is laid out in time proportional to it.
/// </summary>
internal static class TextLayout
{
    public static List<string> Wrap(string text, float width, Func<Rune, float> advance)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            new Paragraph(paragraph, width, advance, lines).Wrap();
        return lines;
    }

    /// <summary>One paragraph as characters with their string offsets and the width of every prefix.</summary>
    private readonly struct Paragraph
    {
        private readonly string m_Text;
        private readonly double m_Width;
        private readonly List<string> m_Lines;
        private readonly Rune[] m_Runes;
        private readonly int[] m_Offsets;
        private readonly double[] m_Before;

        public Paragraph(string text, float width, Func<Rune, float> advance, List<string> lines)
        {
            m_Text = text;
            m_Width = width;
            m_Lines = lines;
            var runes = new List<Rune>(text.Length);
            var offsets = new List<int>(text.Length + 1);
            foreach (var rune in text.EnumerateRunes())
            {
                offsets.Add(offsets.Count == 0 ? 0 : offsets[^1] + runes[^1].Utf16SequenceLength);
                runes.Add(rune);
            }
            offsets.Add(text.Length);
            m_Runes = runes.ToArray();
            m_Offsets = offsets.ToArray();
            // Sums in double: over a million characters a float sum loses whole pixels.
            m_Before = new double[m_Runes.Length + 1];
            for (var i = 0; i < m_Runes.Length; i++)
                m_Before[i + 1] = m_Before[i] + advance(m_Runes[i]);
        }

        /// <summary>
        /// Adds pieces between break opportunities to the line while it fits without its trailing spaces. A
        /// line of nothing but spaces counts as empty, so a paragraph that starts with a space gives no blank line.
        /// </summary>
        public void Wrap()
        {
            int lineStart = 0, inkEnd = 0;
            var start = 0;
            while (start < m_Runes.Length)
            {
                var end = start + 1;
                while (end < m_Runes.Length && !BreaksBefore(m_Runes[end - 1], m_Runes[end]))
                    end++;
                var pieceInk = end;
                while (pieceInk > start && Rune.IsWhiteSpace(m_Runes[pieceInk - 1]))
                    pieceInk--;
                if (inkEnd > lineStart && WidthOf(lineStart, pieceInk) > m_Width)
                {
                    Split(lineStart, inkEnd);
                    lineStart = start;
                }
                inkEnd = pieceInk;
                start = end;
            }
            Split(lineStart, inkEnd);
        }

        /// <summary>
        /// Cuts a line that is still too wide (one long word, a URL): after the last '/' or before the last '?'
        /// or '&amp;' that fits, else after other punctuation, else by characters. Not after a '.': a version
        /// number cut there reads like two. No empty line is left behind.
        /// </summary>
        private void Split(int start, int end)
        {
            int i = start, url = -1, other = -1;
            var cutAny = false;
            while (WidthOf(start, end) > m_Width)
            {
                while (i < end && (i == start || WidthOf(start, i + 1) <= m_Width))
                {
                    var r = m_Runes[i].Value;
                    if (r is '?' or '&')
                        url = i;
                    else if (r == '/')
                        url = i + 1;
                    else if (IsBreakAfterPunctuation(m_Runes[i]))
                        other = i + 1;
                    i++;
                }
                var cut = url > start ? url : other > start ? other : i;
                if (cut == i && cut - 1 > start && m_Runes[cut - 1].Value == '.')
                    cut--;
                Add(start, cut);
                cutAny = true;
                start = cut;
                while (start < end && Rune.IsWhiteSpace(m_Runes[start]))
                    start++;
                i = Math.Max(i, start);
            }
            if (start < end || !cutAny)
                Add(start, end);
        }

        private double WidthOf(int start, int end) => m_Before[end] - m_Before[start];

        private void Add(int start, int end) => m_Lines.Add(m_Text[m_Offsets[start]..m_Offsets[end]]);
    }

    private static bool BreaksBefore(Rune previous, Rune rune)
        => Rune.IsWhiteSpace(previous) && !Rune.IsWhiteSpace(rune)
            || IsCjk(rune) && !IsClosingPunctuation(rune)
            || IsCjk(previous) && !Rune.IsWhiteSpace(rune) && !IsClosingPunctuation(rune);

    /// <summary>Marks inside a Latin word, other than those of a URL's path and query, after which a line may end.</summary>
    private static bool IsBreakAfterPunctuation(Rune r) => r.Value is '-' or '_' or '=' or ',' or ';' or ':' or '#' or '\\';

    private static bool IsCjk(Rune r) => r.Value is
        >= 0x2E80 and <= 0x9FFF // radicals, punctuation, kana, unified ideographs
        or >= 0xAC00 and <= 0xD7AF // Hangul
        or >= 0xF900 and <= 0xFAFF // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF // full-width forms
        or >= 0x20000 and <= 0x3FFFF; // supplementary ideographs

    /// <summary>Marks that must not start a line ("，", "。", "）"...).</summary>
    private static bool IsClosingPunctuation(Rune r) => r.Value is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0xFF09 or 0x300D or 0x300F or 0x3011;
}
