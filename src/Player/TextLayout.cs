using System.Text;

namespace DesktopPlayer;

/// <summary>
/// Breaks text into lines that fit a width: at spaces, between CJK characters, and inside a word only when
/// the word alone is too wide, then after its punctuation where it can.
/// </summary>
internal static class TextLayout
{
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = "";
            foreach (var piece in Pieces(paragraph))
            {
                var candidate = line + piece;
                if (line.Length == 0 || measure(candidate.TrimEnd()) <= width)
                {
                    line = candidate;
                    continue;
                }
                lines.AddRange(SplitTooWide(line.TrimEnd(), width, measure));
                line = piece.TrimStart();
            }
            lines.AddRange(SplitTooWide(line.TrimEnd(), width, measure));
        }
        return lines;
    }

    /// <summary>Pieces between break opportunities; each keeps its trailing spaces.</summary>
    private static IEnumerable<string> Pieces(string paragraph)
    {
        var piece = new StringBuilder();
        var previous = default(Rune);
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var breakBefore = piece.Length > 0
                && (Rune.IsWhiteSpace(previous) && !Rune.IsWhiteSpace(rune)
                    || IsCjk(rune) && !IsClosingPunctuation(rune)
                    || IsCjk(previous) && !Rune.IsWhiteSpace(rune) && !IsClosingPunctuation(rune));
            if (breakBefore)
            {
                yield return piece.ToString();
                piece.Clear();
            }
            piece.Append(rune.ToString());
            previous = rune;
        }
        if (piece.Length > 0)
            yield return piece.ToString();
    }

    /// <summary>
    /// Cuts a line that is still too wide (one long word, a URL): after the last punctuation that fits, such
    /// as the '/' or '.' of a URL, else by characters. No empty line is left behind.
    /// </summary>
    private static IEnumerable<string> SplitTooWide(string line, float width, Func<string, float> measure)
    {
        var rest = line;
        var cutAny = false;
        while (rest.Length > 0 && measure(rest) > width)
        {
            var cut = new StringBuilder();
            var afterPunctuation = 0;
            foreach (var rune in rest.EnumerateRunes())
            {
                if (cut.Length > 0 && measure(cut + rune.ToString()) > width)
                    break;
                cut.Append(rune.ToString());
                if (IsBreakAfterPunctuation(rune))
                    afterPunctuation = cut.Length;
            }
            var length = afterPunctuation > 0 && afterPunctuation < rest.Length ? afterPunctuation : cut.Length;
            yield return rest[..length];
            rest = rest[length..].TrimStart();
            cutAny = true;
        }
        if (rest.Length > 0 || !cutAny)
            yield return rest;
    }

    /// <summary>Marks inside a Latin word or URL after which a line may end.</summary>
    private static bool IsBreakAfterPunctuation(Rune r) => r.Value is '/' or '.' or '-' or '_' or '?' or '&' or '=' or ',' or ';' or ':' or '#' or '\\';

    private static bool IsCjk(Rune r) => r.Value is
        >= 0x2E80 and <= 0x9FFF // radicals, punctuation, kana, unified ideographs
        or >= 0xAC00 and <= 0xD7AF // Hangul
        or >= 0xF900 and <= 0xFAFF // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF // full-width forms
        or >= 0x20000 and <= 0x3FFFF; // supplementary ideographs

    /// <summary>Marks that must not start a line ("，", "。", "）"...).</summary>
    private static bool IsClosingPunctuation(Rune r) => r.Value is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0xFF09 or 0x300D or 0x300F or 0x3011;
}
