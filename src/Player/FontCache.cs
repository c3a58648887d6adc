using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>
/// Text drawing over several fonts (a Latin one, then a CJK one): each character is drawn with the first
/// font that has it, since no single system font reliably has both. Glyphs are rasterised on demand: per
/// font size, only the characters that texts asked for, and the atlases are rebuilt when new ones show up.
/// A character that no font has is drawn as a box. Sizes and positions are in scene units; glyphs are
/// rasterised at the size they take on screen and drawn from whole screen pixels, so that text stays crisp
/// at any window size.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private readonly IReadOnlyList<FontFace> m_Faces;
    // By size in screen pixels.
    private readonly Dictionary<int, SizedFonts> m_Sizes = new();
    private SceneFit m_Fit = SceneFit.Identity;

    public FontCache(IReadOnlyList<FontFace> faces) => m_Faces = faces;

    /// <summary>Loads the best Latin and CJK fonts under the folders and says in the log which ones, or what is missing.</summary>
    public static FontCache FromFolders(IReadOnlyList<string> folders)
    {
        var files = FontLocator.Scan(folders);
        var faces = new[]
        {
            LoadFace("Latin", FontLocator.LatinFonts, "fonts-dejavu-core", files, folders),
            LoadFace("Chinese", FontLocator.CjkFonts, "fonts-droid-fallback (or fonts-noto-cjk)", files, folders),
        };
        return new FontCache(faces.OfType<FontFace>().ToList());
    }

    /// <summary>How the scene is drawn into the window. A new scale drops the atlases: their glyphs have another size on screen.</summary>
    public SceneFit Fit
    {
        get => m_Fit;
        set
        {
            if (value.Scale != m_Fit.Scale)
                Unload();
            m_Fit = value;
        }
    }

    /// <summary>Notes the characters of <paramref name="text"/>; <see cref="Flush"/> rasterises those not loaded yet.</summary>
    public void Require(string text, int size)
    {
        var pixels = PixelSize(size);
        if (!m_Sizes.TryGetValue(pixels, out var fonts))
            m_Sizes[pixels] = fonts = new SizedFonts();
        foreach (var rune in text.EnumerateRunes())
            fonts.Stale |= fonts.CodePoints.Add(rune.Value);
    }

    /// <summary>Rebuilds the atlases of every size that has new characters; one rebuild per size and frame.</summary>
    public void Flush()
    {
        foreach (var (size, fonts) in m_Sizes)
            if (fonts.Stale)
                fonts.Reload(m_Faces, size);
    }

    public float Measure(string text, int size)
    {
        var pixels = PixelSize(size);
        return text.EnumerateRunes().Sum(r => PixelAdvance(r, pixels)) / m_Fit.Scale;
    }

    public float Advance(Rune rune, int size) => PixelAdvance(rune, PixelSize(size)) / m_Fit.Scale;

    public void Draw(string text, Vector2 at, int size, Color color)
    {
        var pixels = PixelSize(size);
        m_Sizes.TryGetValue(pixels, out var fonts);
        // Counted in screen pixels from a whole one; the camera's scale is undone in the size drawn at.
        var x = MathF.Round(at.X * m_Fit.Scale + m_Fit.Offset.X);
        var y = MathF.Round(at.Y * m_Fit.Scale + m_Fit.Offset.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            var position = (new Vector2(x, y) - m_Fit.Offset) / m_Fit.Scale;
            if (fonts != null && fonts.Glyphs.TryGetValue(rune.Value, out var glyph))
            {
                if (!Rune.IsWhiteSpace(rune))
                    Raylib.DrawTextCodepoint(fonts.Fonts[glyph.Face], rune.Value, position, pixels / m_Fit.Scale, color);
            }
            else
                DrawMissing(position, size, color);
            x += PixelAdvance(rune, pixels);
        }
    }

    public void Dispose() => Unload();

    private void Unload()
    {
        foreach (var fonts in m_Sizes.Values)
            fonts.Unload();
        m_Sizes.Clear();
    }

    private int PixelSize(int size) => Math.Max(1, (int)MathF.Round(size * m_Fit.Scale));

    private float PixelAdvance(Rune rune, int pixels)
        => m_Sizes.TryGetValue(pixels, out var fonts) && fonts.Glyphs.TryGetValue(rune.Value, out var glyph) ? glyph.Info.AdvanceX : MissingAdvance(pixels);

    private static float MissingAdvance(int pixels) => MathF.Round(pixels * 0.6f);

    private void DrawMissing(Vector2 at, int size, Color color)
        => Raylib.DrawRectangleLinesEx(new Rectangle(at.X + 1, at.Y + size * 0.15f, MissingAdvance(PixelSize(size)) / m_Fit.Scale - 2, size * 0.7f), 1, color);

    private static FontFace? LoadFace(string script, string[] names, string package, IReadOnlyDictionary<string, string> files, IReadOnlyList<string> folders)
    {
        var path = FontLocator.Pick(files, names);
        if (path == null)
        {
            EngineLog.Warning($"player: no {script} font found in {string.Join(", ", folders)}; {script} text will show as boxes. Install one, e.g. the Debian package {package}");
            return null;
        }
        var face = FontFace.Load(path, out var problem);
        if (face == null)
            EngineLog.Warning($"player: {script} font {path} is unusable ({problem}); {script} text will show as boxes");
        else
            EngineLog.Info($"player: {script} text font {path}");
        return face;
    }

    /// <summary>The fonts of one size: one atlas per face, and which face draws each character.</summary>
    private sealed class SizedFonts
    {
        public readonly HashSet<int> CodePoints = new();
        public readonly Dictionary<int, (int Face, GlyphInfo Info)> Glyphs = new();
        public Font[] Fonts = [];
        public bool Stale;

        public void Reload(IReadOnlyList<FontFace> faces, int size)
        {
            Unload();
            var codePoints = CodePoints.ToArray();
            Fonts = faces.Select(f => FontAtlas.Load(f.Data, size, codePoints)).ToArray();
            foreach (var cp in codePoints)
            {
                for (var face = 0; face < Fonts.Length; face++)
                {
                    // A character the font lacks still gets a glyph entry, with no advance and no image.
                    var info = Raylib.GetGlyphInfo(Fonts[face], cp);
                    if (info.Value == cp && info.AdvanceX > 0)
                    {
                        Glyphs[cp] = (face, info);
                        break;
                    }
                }
            }
            Stale = false;
        }

        public void Unload()
        {
            foreach (var font in Fonts)
                Raylib.UnloadFont(font);
            Fonts = [];
            Glyphs.Clear();
        }
    }
}
