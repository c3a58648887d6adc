using Engine;

namespace DesktopPlayer.Tests;

/// <summary>Which pixels of an area of a screenshot are drawn on: those clearly off the area's most common colour.</summary>
internal sealed class InkMask
{
    private const int THRESHOLD = 64;

    private readonly bool[,] m_Ink;

    private InkMask(bool[,] ink) => m_Ink = ink;

    public int Count => m_Ink.Cast<bool>().Count(i => i);

    public static InkMask Of(PngImage image, Rect area)
    {
        int x0 = (int)area.X, y0 = (int)area.Y, w = (int)area.Width, h = (int)area.Height;
        var background = Enumerable.Range(0, w * h).Select(i => image[x0 + i % w, y0 + i / w])
            .GroupBy(p => p).OrderByDescending(g => g.Count()).First().Key;
        var ink = new bool[w, h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = image[x0 + x, y0 + y];
                ink[x, y] = Math.Max(Math.Abs(p.R - background.R), Math.Max(Math.Abs(p.G - background.G), Math.Abs(p.B - background.B))) > THRESHOLD;
            }
        }
        return new InkMask(ink);
    }

    /// <summary>Share of the pixels inked in either mask that are inked in only one of them (0: same drawing).</summary>
    public double DifferenceFrom(InkMask other)
    {
        int either = 0, onlyOne = 0;
        for (var y = 0; y < m_Ink.GetLength(1); y++)
        {
            for (var x = 0; x < m_Ink.GetLength(0); x++)
            {
                var a = m_Ink[x, y];
                var b = other.m_Ink[x, y];
                either += a || b ? 1 : 0;
                onlyOne += a != b ? 1 : 0;
            }
        }
        return either == 0 ? 0 : (double)onlyOne / either;
    }
}
