using Raylib_cs;

namespace DesktopPlayer;

/// <summary>
/// Rasterises the characters of a font at one size into a texture atlas. The library's own loader guesses the
/// atlas size from the glyphs' area; when its rows run out, the glyphs left get no rectangle (and the first of
/// them no warning), so characters went missing or drew from stray memory. Here the atlas is made as large as
/// the glyphs need.
/// </summary>
internal static class FontAtlas
{
    /// <summary>Empty pixels around each glyph, so that neighbours do not bleed in when drawn scaled.</summary>
    public const int PADDING = 4;

    private const int MIN_WIDTH = 64;

    /// <summary>The font's glyphs for <paramref name="codePoints"/>; the library's default font when the data is unreadable.</summary>
    public static unsafe Font Load(byte[] data, int size, int[] codePoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codePoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codePoints.Length, FontType.Default);
        if (glyphs == null)
            return Raylib.GetFontDefault();

        var count = codePoints.Length;
        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++)
            sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var (width, height, places) = Pack(sizes);

        // The font frees its rectangles with the library's allocator when it is unloaded.
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var pixels = new byte[width * height * 2];
        for (var i = 0; i < count; i++)
        {
            recs[i] = new Rectangle(places[i].X, places[i].Y, sizes[i].Width, sizes[i].Height);
            CopyGlyph(glyphs[i].Image, pixels, width, places[i]);
        }
        Texture2D texture;
        fixed (byte* atlas = pixels)
            texture = Raylib.LoadTextureFromImage(new Image { Data = atlas, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = PADDING, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Places glyphs of the given sizes in rows, each inside its own padded cell: a width of the next power of
    /// two over the square that holds their area, and the height the rows take.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)[] Places) Pack(IReadOnlyList<(int Width, int Height)> sizes)
    {
        var area = sizes.Sum(s => (long)(s.Width + 2 * PADDING) * (s.Height + 2 * PADDING));
        var widest = sizes.Select(s => s.Width + 2 * PADDING).DefaultIfEmpty(0).Max();
        var width = MIN_WIDTH;
        while (width < widest || (long)width * width < area)
            width *= 2;

        var places = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, rowHeight = 0;
        for (var i = 0; i < sizes.Count; i++)
        {
            var (w, h) = (sizes[i].Width + 2 * PADDING, sizes[i].Height + 2 * PADDING);
            if (x + w > width)
            {
                y += rowHeight;
                (x, rowHeight) = (0, 0);
            }
            places[i] = (x + PADDING, y + PADDING);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return (width, Math.Max(1, y + rowHeight), places);
    }

    /// <summary>Copies a one-channel glyph image into the grey-and-alpha atlas as white with the glyph as alpha.</summary>
    private static unsafe void CopyGlyph(Image glyph, byte[] atlas, int atlasWidth, (int X, int Y) at)
    {
        var source = (byte*)glyph.Data;
        if (source == null)
            return;
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                var i = ((at.Y + y) * atlasWidth + at.X + x) * 2;
                atlas[i] = 255;
                atlas[i + 1] = source[y * glyph.Width + x];
            }
        }
    }
}
