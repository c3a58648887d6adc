/*
 * Follows a font from the folder search to a file the drawing library can read. FontLocator scans
 * folders and picks by file name, FontCache does this for Latin and Chinese text and logs what it
 * found, and FontFace checks the file and takes the first font out of a collection. Tests that
 * need real font data use DejaVu Sans and are skipped where it is not installed. Collection wraps
 * that font into a collection file, and HasGlyph asks raylib whether a character can be drawn from
 * given bytes.
 */
using System.Buffers.Binary;
using Engine;
using Raylib_cs;
using TestSupport;

namespace DesktopPlayer.Tests;

public sealed class FontTests
{
    private const string DEJAVU = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void The_best_font_found_wins_whatever_folder_it_is_in()
    {
        using var temp = new TempFolder();
        // Empty files will do, because scanning and picking go by name alone. The preferred
        // Chinese font lies deeper, in the second folder and in capitals, so neither folder order
        // nor letter case may decide.
        temp.Write("a/wqy-microhei.ttc", "");
        temp.Write("b/deep/er/DROIDSANSFALLBACKFULL.TTF", "");
        temp.Write("b/DejaVuSans.ttf", "");

        var files = FontLocator.Scan([temp.PathOf("a"), temp.PathOf("b")]);

        Assert.Equal(temp.PathOf("b/deep/er/DROIDSANSFALLBACKFULL.TTF"), FontLocator.Pick(files, FontLocator.CjkFonts));
        Assert.Equal(temp.PathOf("b/DejaVuSans.ttf"), FontLocator.Pick(files, FontLocator.LatinFonts));
        // Folder a holds only a Chinese font, so no Latin name matches and the answer is null.
        Assert.Null(FontLocator.Pick(FontLocator.Scan([temp.PathOf("a")]), FontLocator.LatinFonts));
    }

    [Fact]
    public void Missing_fonts_are_named_in_the_log_with_a_package_that_provides_one()
    {
        using var temp = new TempFolder();
        // The recorder must exist before the cache is built, because the warnings are logged
        // during FromFolders. The same order is kept in the next test.
        using var log = new LogRecorder();

        using var fonts = FontCache.FromFolders([temp.Root]);

        var warnings = log.LinesAt(LogLevel.Warning);
        Assert.Contains($"player: no Chinese font found in {temp.Root}; Chinese text will show as boxes. Install one, e.g. the Debian package fonts-droid-fallback (or fonts-noto-cjk)", warnings);
        Assert.Contains($"player: no Latin font found in {temp.Root}; Latin text will show as boxes. Install one, e.g. the Debian package fonts-dejavu-core", warnings);
    }

    [SkippableFact]
    public void Found_fonts_are_named_in_the_log()
    {
        Skip.IfNot(File.Exists(DEJAVU), $"{DEJAVU} is not installed (Debian package fonts-dejavu-core)");
        using var temp = new TempFolder();
        var latin = temp.PathOf("DejaVuSans.ttf");
        File.Copy(DEJAVU, latin);
        // A collection file stands in for a CJK font here; the search goes by file name.
        var cjk = temp.PathOf("wqy-microhei.ttc");
        File.WriteAllBytes(cjk, Collection(File.ReadAllBytes(DEJAVU)));
        using var log = new LogRecorder();

        using var fonts = FontCache.FromFolders([temp.Root]);

        Assert.Contains($"player: Latin text font {latin}", log.LinesAt(LogLevel.Info));
        Assert.Contains($"player: Chinese text font {cjk}", log.LinesAt(LogLevel.Info));
    }

    [SkippableFact]
    public void The_first_font_of_a_collection_is_made_readable()
    {
        Skip.IfNot(File.Exists(DEJAVU), $"{DEJAVU} is not installed (Debian package fonts-dejavu-core)");
        var single = File.ReadAllBytes(DEJAVU);
        var collection = Collection(single);
        // Raylib finds nothing in the collection as it stands. Without this check the test would
        // pass even if FirstFont did no work.
        Assert.False(HasGlyph(collection, 'A'));

        var extracted = FontFace.FirstFont(collection);

        Assert.True(HasGlyph(extracted, 'A'));
        // DejaVu Sans lacks this character, which proves that HasGlyph can also say no for a
        // readable font. A plain font then comes back from FirstFont with the same bytes.
        Assert.False(HasGlyph(extracted, '加'));
        Assert.Equal(single, FontFace.FirstFont(single));
    }

    [SkippableFact]
    public void A_file_that_is_no_usable_font_is_refused_with_a_reason()
    {
        Skip.IfNot(File.Exists(DEJAVU), $"{DEJAVU} is not installed (Debian package fonts-dejavu-core)");
        using var temp = new TempFolder();
        var cut = temp.PathOf("cut.ttc");
        // The slice applies to the finished collection: its header and table directory remain, but
        // the tables reach past the 4000 bytes.
        File.WriteAllBytes(cut, Collection(File.ReadAllBytes(DEJAVU))[..4000]);
        var text = temp.Write("text.ttf", "not a font at all, just text that is long enough to look like one");

        // The control case: a good font loads and its reason is null, so the refusals below are
        // due to the files.
        Assert.NotNull(FontFace.Load(DEJAVU, out var none));
        Assert.Null(none);
        Assert.Null(FontFace.Load(cut, out var cutShort));
        Assert.Contains("cut short", cutShort);
        Assert.Null(FontFace.Load(text, out var unreadable));
        Assert.Contains("not a font file", unreadable);
    }

    // The drawing library reads a font's tables wherever its directory says, even past the file's end.
    [SkippableTheory]
    [InlineData(20, null)]
    [InlineData(4000, null)]
    [InlineData(null, 0xFFFF)]
    public void A_font_whose_tables_lie_beyond_its_end_is_refused_before_the_drawing_library_reads_it(int? cutAt, int? tableCount)
    {
        Skip.IfNot(File.Exists(DEJAVU), $"{DEJAVU} is not installed (Debian package fonts-dejavu-core)");
        using var temp = new TempFolder();
        // ^0 keeps the whole file when no cut is given. 20 bytes end inside the table directory,
        // whose 12-byte header is followed by 16-byte entries; 4000 bytes keep the directory but
        // lose tables.
        var font = File.ReadAllBytes(DEJAVU)[..(cutAt ?? ^0)];
        if (tableCount != null)
            BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)tableCount);
        var path = temp.PathOf("broken.ttf");
        File.WriteAllBytes(path, font);

        Assert.Null(FontFace.Load(path, out var problem));
        Assert.Contains($"lie beyond its {font.Length} bytes", problem);
    }

    /// <summary>Wraps one font into a collection file, whose table offsets count from the collection's start.</summary>
    private static byte[] Collection(byte[] font)
    {
        // 4 bytes each for the tag, the version, the number of fonts and the offset of the one
        // font, which therefore begins at byte 16.
        const int HEADER = 16;
        var result = new byte[HEADER + font.Length];
        "ttcf"u8.CopyTo(result);
        BinaryPrimitives.WriteUInt16BigEndian(result.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12), HEADER);
        font.CopyTo(result, HEADER);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            // The font's 12-byte header comes before its entries of 16 bytes: tag, checksum,
            // offset, length. The offset sits 8 bytes into an entry, so the first one is at 16 +
            // 12 + 0 + 8 = 36.
            var entry = result.AsSpan(HEADER + 12 + 16 * i + 8, 4);
            // Offsets count from the start of the file, and the font has moved back by 16 bytes: a
            // table at 300 is now at 316. Without this the directory would point at the wrong
            // bytes.
            BinaryPrimitives.WriteUInt32BigEndian(entry, BinaryPrimitives.ReadUInt32BigEndian(entry) + HEADER);
        }
        return result;
    }

    /// <summary>Rasterises one character as the window would, without a window.</summary>
    private static unsafe bool HasGlyph(byte[] font, int codePoint)
    {
        fixed (byte* data = font)
        {
            var glyphs = Raylib.LoadFontData(data, font.Length, 20, &codePoint, 1, FontType.Default);
            // Null means that raylib could not read the bytes as a font, which counts as having no
            // glyph.
            if (glyphs == null)
                return false;
            // A width to advance by is taken as the sign of a glyph. It must be read before the
            // unload below frees the memory.
            var found = glyphs[0].AdvanceX > 0;
            Raylib.UnloadFontData(glyphs, 1);
            return found;
        }
    }
}
