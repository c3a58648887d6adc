/*
 * Checks that characters are neither lost nor mixed up when many share one atlas. One test draws
 * each character in its own cell of a generated scene, runs the real player with a window, and
 * looks for ink in every cell of the screenshot. Cells lays the characters out, and Scene turns
 * that layout into the JSON the player loads, so the areas searched are the areas drawn. The other
 * test needs no display and checks the rectangles FontAtlas.Pack returns.
 */
using System.Text.Json.Nodes;
using System.Text;
using Engine;
using TestSupport;

namespace DesktopPlayer.Tests;

/// <summary>Every character asked for at a size gets drawn, however the glyphs share that size's atlas.</summary>
public sealed class GlyphAtlasTests
{
    private const string LATIN = "Tap gyjqQ@";
    // 48 characters at 18 pixels were one row short in the library's own atlas.
    private const string CHINESE = "的一是不了人我在有他这为之大来以个中上们到说国和地也子时道出而要于就下得可你年生自会那后能对着事";

    public static TheoryData<string, int[]> Texts => new()
    {
        { LATIN, [18, 26, 36, 48] },
        { CHINESE, [18, 26, 36] },
    };

    [SkippableTheory]
    [MemberData(nameof(Texts))]
    public void Each_character_is_drawn_at_every_size(string text, int[] sizes)
    {
        // The player needs a display and installed fonts, so a machine without them skips. The
        // Chinese font is asked for only when the Chinese text is drawn.
        Skip.If(PlayerProcess.NoDisplayReason() != null, PlayerProcess.NoDisplayReason());
        var fonts = FontLocator.Scan(FontLocator.SystemFolders());
        Skip.If(FontLocator.Pick(fonts, FontLocator.LatinFonts) == null, "no Latin font is installed (Debian package fonts-dejavu-core)");
        Skip.If(text == CHINESE && FontLocator.Pick(fonts, FontLocator.CjkFonts) == null, "no CJK font is installed (Debian package fonts-droid-fallback)");
        using var temp = new TempFolder();
        var cells = Cells(text, sizes);
        temp.Write("package/Scenes/Main.scene", Scene(cells).ToJsonString());
        var shot = temp.PathOf("glyphs.png");

        var run = PlayerProcess.RunWindowed("--package", temp.PathOf("package"), "--run-seconds", "0", "--screenshot", shot, "--data", temp.PathOf("persistent"));

        // Checked before the screenshot is loaded, so that a failed run shows the player's own
        // output and not just an absent file.
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var image = PngImage.Load(shot);
        // A cell counts as drawn when its ink count reaches half the font size, so 9 at size 18. A
        // few stray pixels are not enough.
        var blank = cells.Where(c => InkMask.Of(image, c.Area).Count < c.Size / 2).Select(c => $"'{c.Text}' at {c.Size}").ToList();
        Assert.True(blank.Count == 0, "not drawn: " + string.Join(", ", blank));
    }

    /// <summary>
    /// Attribute arguments cannot hold pairs, so widths and heights alternate in one array and
    /// Chunk(2) pairs them. The cases are mixed sizes starting with an empty 0 x 0 glyph, a very
    /// wide glyph beside a tiny one, and many equal squares.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 10, 40, 5, 6, 23, 26, 16, 21, 17, 30 })]
    [InlineData(new[] { 300, 20, 2, 2 })]
    [InlineData(new[] { 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40, 40 })]
    public void Packed_glyphs_lie_inside_the_atlas_apart_from_each_other(int[] widthsAndHeights)
    {
        var sizes = widthsAndHeights.Chunk(2).Select(s => (s[0], s[1])).ToList();

        var (width, height, places) = FontAtlas.Pack(sizes);

        // Pack returns where the glyph itself starts. Growing it by the padding on all sides, so
        // that a 2 x 2 glyph spans 2 + 2 * PADDING, makes the checks cover the padding too.
        var cells = sizes.Zip(places, (s, p) => new Rect(p.X - FontAtlas.PADDING, p.Y - FontAtlas.PADDING, s.Item1 + 2 * FontAtlas.PADDING, s.Item2 + 2 * FontAtlas.PADDING)).ToList();
        Assert.All(cells, c => Assert.True(c.X >= 0 && c.Y >= 0 && c.X + c.Width <= width && c.Y + c.Height <= height, $"{c} lies outside {width}x{height}"));
        // Starting j after i compares each pair once and no cell with itself.
        for (var i = 0; i < cells.Count; i++)
            for (var j = i + 1; j < cells.Count; j++)
                Assert.False(Overlap(cells[i], cells[j]), $"{cells[i]} overlaps {cells[j]}");
    }

    private sealed record Cell(string Text, int Size, Rect Area);

    /// <summary>One cell per character and size, in rows across the window, with a gap so that no glyph reaches into the next cell.</summary>
    private static List<Cell> Cells(string text, int[] sizes)
    {
        const int WIDTH = 1200;
        var cells = new List<Cell>();
        float x = 0, y = 0, rowHeight = 0;
        foreach (var size in sizes)
        {
            // Room for the glyph and its overhang: size 18 gives 28.8, rounded up to 29.
            var cell = MathF.Ceiling(size * 1.6f);
            // Whitespace leaves no ink and would be reported as not drawn, so it gets no cell.
            // Runes keep a character outside the basic plane in one piece.
            foreach (var rune in text.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r)))
            {
                // Wraps before a cell would pass the 1200 limit. Areas are shifted by 10, so they
                // end at 1210 at most, inside the scene's width of 1220.
                if (x + cell > WIDTH)
                    (x, y, rowHeight) = (0, y + rowHeight, 0);
                cells.Add(new Cell(rune.ToString(), size, new Rect(x + 10, y + 10, cell, cell)));
                // At size 18 the next cell starts 29 + 9 = 38 further right, which leaves a gap of
                // 9, and rows are 29 + 4 = 33 apart.
                x += cell + size / 2;
                rowHeight = Math.Max(rowHeight, cell + 4);
            }
            (x, y, rowHeight) = (0, y + rowHeight, 0);
        }
        return cells;
    }

    private static JsonObject Scene(List<Cell> cells)
    {
        // The cast to JsonNode makes ToArray return the array type that the JsonArray constructor
        // takes as its list of items.
        var labels = new JsonArray(cells.Select((c, i) => (JsonNode)new JsonObject
        {
            ["name"] = $"Cell{i}",
            ["rect"] = new JsonArray(c.Area.X, c.Area.Y, c.Area.Width, c.Area.Height),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "TextLabel", ["fields"] = new JsonObject { ["text"] = c.Text, ["fontSize"] = c.Size } }),
        }).ToArray());
        // The scene grows with the number of rows and ends 10 below the lowest cell, so no cell is
        // cut off by the scene's own edge.
        var height = cells.Max(c => c.Area.Y + c.Area.Height) + 10;
        return new JsonObject
        {
            ["name"] = "Glyphs",
            ["rect"] = new JsonArray(0, 0, 1220, height),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Panel", ["fields"] = new JsonObject { ["color"] = "#000000" } }),
            ["children"] = labels,
        };
    }

    /// <summary>
    /// The comparisons are strict, so cells that share only an edge do not overlap and may be
    /// packed side by side.
    /// </summary>
    private static bool Overlap(Rect a, Rect b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
