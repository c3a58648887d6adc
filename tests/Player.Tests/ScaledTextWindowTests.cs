using TestSupport;

namespace DesktopPlayer.Tests;

/// <summary>Text in a window larger or smaller than the scene, judged by the strokes of its thin letters.</summary>
public sealed class ScaledTextWindowTests
{
    private const string SCENE = """
        { "name": "Probe", "rect": [0, 0, 400, 120], "components": [ { "type": "Panel", "fields": { "color": "#000000" } } ],
          "children": [
            { "name": "Title", "rect": [10, 10, 380, 40], "components": [ { "type": "TextLabel", "fields": { "text": "Client configuration", "fontSize": 20 } } ] },
            { "name": "Strokes", "rect": [10, 60, 380, 40], "components": [ { "type": "TextLabel", "fields": { "text": "i i i i i i i i i i i i l l l l l l l l l l l l", "fontSize": 20 } } ] } ] }
        """;
    private const int LETTERS = 12;

    [SkippableTheory]
    // The scene at 1.5 times its size: glyphs blown up from the scene's size came out soft, each 'l' another width.
    [InlineData(600, 180, 1.5f)]
    // At 0.42 times: thin strokes fell between the pixels and vanished ("Cl ent configuration").
    [InlineData(168, 51, 0.42f)]
    public void Every_thin_letter_keeps_its_stroke_and_repeated_letters_look_alike_at_any_window_size(int width, int height, float scale)
    {
        Skip.If(PlayerProcess.NoRemoteControlReason() != null, PlayerProcess.NoRemoteControlReason());
        using var temp = new TempFolder();
        temp.Write("package/Scenes/Main.scene", SCENE);
        var shot = temp.PathOf("scaled.png");

        var run = PlayerProcess.RunWindowedWith($"xdotool windowsize $WID {width} {height}", temp.PathOf("persistent"),
            "--package", temp.PathOf("package"), "--run-seconds", "60", "--run-until", $"player: window resized to {width}x{height}", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        var strokes = Strokes(image, (int)(60 * scale), (int)MathF.Ceiling(100 * scale) + 1);
        Assert.Equal(2 * LETTERS, strokes.Count);
        // Drawn from glyphs of their size on screen, at whole pixels, the same letter gives the same pixels.
        Assert.Single(strokes.Take(LETTERS).Distinct());
        Assert.Single(strokes.Skip(LETTERS).Distinct());
    }

    /// <summary>The runs of inked columns between two rows, left to right, each as its pixels' brightness.</summary>
    private static List<string> Strokes(PngImage image, int top, int bottom)
    {
        var strokes = new List<string>();
        var stroke = new List<int>();
        for (var x = 0; x < image.Width; x++)
        {
            var column = Enumerable.Range(top, bottom - top).Select(y => (int)image[x, y].R).ToList();
            if (column.Max() > 64)
            {
                stroke.AddRange(column);
                continue;
            }
            if (stroke.Count > 0)
                strokes.Add(string.Join(',', stroke));
            stroke.Clear();
        }
        return strokes;
    }
}
