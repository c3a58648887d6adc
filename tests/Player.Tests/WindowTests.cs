/*
 * Starts the player as a process of its own and judges it from outside, by its exit code, its
 * output and the pixels of its screenshot. A test first skips itself where no window or no xdotool
 * control is to be had, then makes a temporary folder, in some cases with a small scene package,
 * and runs the player. The expected places come from the scene itself: AreaOf adds up the
 * rectangles in the sample's file, while tests with a scene of their own repeat its numbers.
 */
using System.Text.Json.Nodes;
using Engine;
using TestSupport;

namespace DesktopPlayer.Tests;

/// <summary>The player in a real window (a virtual display when there is none), judged by its screenshot.</summary>
public sealed class WindowTests
{
    [SkippableFact]
    public void Sample_scene_shows_its_texts_bar_and_field()
    {
        Skip.If(PlayerProcess.NoDisplayReason() != null, PlayerProcess.NoDisplayReason());
        using var temp = new TempFolder();
        var shot = temp.PathOf("sample.png");

        var run = PlayerProcess.RunWindowed("--run-seconds", "1", "--screenshot", shot, "--data", temp.PathOf("persistent"));

        // Checked before the screenshot is opened, so that a player that failed shows its own
        // output here and not just a missing file.
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains("[Info] player: screenshot saved to " + shot, run.Output);
        var image = PngImage.Load(shot);
        // This is the sample scene's own size, so its coordinates can be used as pixels below
        // without scaling.
        Assert.Equal((960, 600), (image.Width, image.Height));
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(PlayerProcess.SamplePackage, "Scenes/Main.scene")))!;
        // Paths start below the root, whose name is left out.
        string[] texts = ["Title", "Progress", "Card/CardTitle", "Card/ClickButton/Label", "Card/ClickCount", "Card/NameInput", "Card/Note", "List/Rows/Row1/Label", "Footer"];
        foreach (var path in texts)
            Assert.True(InkMask.Of(image, AreaOf(scene, path)).Count >= 40, $"{path} shows no text");
        // The bar's filled part must end between 40% and 44% of its width: the first sample is the
        // fill's colour, the second the background's.
        var bar = AreaOf(scene, "Bar");
        var middle = (int)(bar.Y + bar.Height / 2);
        Assert.Equal((80, 170, 255), ToTuple(image[(int)(bar.X + bar.Width * 0.40f), middle]));
        Assert.Equal((40, 40, 40), ToTuple(image[(int)(bar.X + bar.Width * 0.44f), middle]));
    }

    [SkippableFact]
    public void Chinese_and_Latin_texts_draw_glyphs_not_missing_glyph_boxes()
    {
        Skip.If(PlayerProcess.NoDisplayReason() != null, PlayerProcess.NoDisplayReason());
        // Without such a font the Chinese label could not differ from the boxes, so the test has
        // nothing to judge.
        Skip.If(FontLocator.Pick(FontLocator.Scan(FontLocator.SystemFolders()), FontLocator.CjkFonts) == null,
            "no CJK font is installed (Debian package fonts-droid-fallback)");
        using var temp = new TempFolder();
        // The code points from U+E000 are for private use, so they stand in for characters no font
        // has. Both labels have three characters, the same font size and areas of the same size,
        // so that their pixels can be compared one to one.
        temp.Write("package/Scenes/Main.scene", """
            { "name": "Probe", "rect": [0, 0, 400, 200], "components": [ { "type": "Panel", "fields": { "color": "#000000" } } ],
              "children": [
                { "name": "Chinese", "rect": [20, 20, 200, 40], "components": [ { "type": "TextLabel", "fields": { "text": "加载中", "fontSize": 28 } } ] },
                { "name": "Missing", "rect": [20, 80, 200, 40], "components": [ { "type": "TextLabel", "fields": { "text": "\uE000\uE001\uE002", "fontSize": 28 } } ] },
                { "name": "Latin", "rect": [20, 140, 300, 40], "components": [ { "type": "TextLabel", "fields": { "text": "Loading 42%", "fontSize": 28 } } ] } ] }
            """);
        var shot = temp.PathOf("probe.png");

        var run = PlayerProcess.RunWindowed("--package", temp.PathOf("package"), "--run-seconds", "0", "--screenshot", shot, "--data", temp.PathOf("persistent"));

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains("[Info] player: Chinese text font ", run.Output);
        var image = PngImage.Load(shot);
        // These rectangles repeat those of the scene above; change them together.
        var chinese = InkMask.Of(image, new Rect(20, 20, 200, 40));
        var missing = InkMask.Of(image, new Rect(20, 80, 200, 40));
        var latin = InkMask.Of(image, new Rect(20, 140, 300, 40));
        // The boxes must really be there: if nothing were drawn, the Chinese text would differ
        // from it without proving anything.
        Assert.True(missing.Count >= 40, "characters no font has are drawn as boxes");
        Assert.True(latin.Count >= 100, $"Latin text shows {latin.Count} inked pixels");
        Assert.True(chinese.Count >= 100, $"Chinese text shows {chinese.Count} inked pixels");
        // If the Chinese glyphs were missing, both labels would show three boxes and hardly
        // differ. The count of inked pixels alone would not notice that.
        var difference = chinese.DifferenceFrom(missing);
        Assert.True(difference > 0.5, $"Chinese glyphs look like missing-glyph boxes ({difference:P0} of their pixels differ)");
    }

    [SkippableFact]
    public void A_click_pressed_and_released_within_one_frame_is_counted()
    {
        Skip.If(PlayerProcess.NoRemoteControlReason() != null, PlayerProcess.NoRemoteControlReason());
        using var temp = new TempFolder();

        // xdotool sends each press and its release at once: both reach the player between two frames.
        var run = RunOverSampleObject(temp, "Card/ClickButton", "click 1 click 1", "Clicked 2 times");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // The run waits for the second count; this line shows that the first click was counted by
        // itself and the two were not merged.
        Assert.Contains("[Info] sample: 点击了 1 次 · Clicked 1 times", run.Output);
    }

    [SkippableFact]
    public void Esc_over_the_card_leaves_the_player_running_and_its_button_counting()
    {
        Skip.If(PlayerProcess.NoRemoteControlReason() != null, PlayerProcess.NoRemoteControlReason());
        using var temp = new TempFolder();

        // The pause gives a player that Esc ends the frames it needs to end before the click.
        var run = RunOverSampleObject(temp, "Card/ClickButton", "key Escape sleep 1 click 1", "Clicked 1 times");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // A player closed by Esc might still exit with 0, so the click counted after the key is
        // the proof that it kept running.
        Assert.Contains("[Info] sample: 点击了 1 次 · Clicked 1 times", run.Output);
    }

    [SkippableFact]
    public void Key_taps_pressed_and_released_within_one_frame_reach_the_focused_field()
    {
        Skip.If(PlayerProcess.NoRemoteControlReason() != null, PlayerProcess.NoRemoteControlReason());
        using var temp = new TempFolder();

        // The click gives the field the focus, without which the keys would go nowhere. With no
        // delay between them, the two taps come as fast as xdotool can send them.
        var run = RunOverSampleObject(temp, "Card/NameInput", "click 1 key --delay 0 BackSpace BackSpace", "sample: field 你好 hel");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // The field must report a value after each tap: "hell" after the first and "hel" after the
        // second, which the run waits for.
        Assert.Contains("[Info] sample: field 你好 hell", run.Output);
    }

    [SkippableFact]
    public void A_resized_window_shows_the_whole_scene_scaled_and_centred()
    {
        Skip.If(PlayerProcess.NoRemoteControlReason() != null, PlayerProcess.NoRemoteControlReason());
        using var temp = new TempFolder();
        var shot = temp.PathOf("resized.png");

        // The player's own message about the new size ends the run, so the screenshot shows the
        // resized window however long the resizing takes; the 60 seconds are only a limit.
        var run = PlayerProcess.RunWindowedWith("xdotool windowsize $WID 1440 750", temp.PathOf("persistent"),
            "--run-seconds", "60", "--run-until", "player: window resized to 1440x750", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var image = PngImage.Load(shot);
        // The scale is the smaller of 1440 / 960 = 1.5 and 750 / 600 = 1.25. The scene is then
        // 1200 wide, and half of the 240 left over goes to each side.
        Assert.Equal((1440, 750), (image.Width, image.Height));
        // 960x600 fits 1440x750 at 1.25, with a strip of 120 pixels left and right.
        const float scale = 1.25f, left = 120;
        var bar = AreaOf(SampleScene(), "Bar");
        // The height fits exactly, so y is only scaled, while x also needs the strip on the left.
        var middle = (int)((bar.Y + bar.Height / 2) * scale);
        Assert.Equal((80, 170, 255), ToTuple(image[(int)(left + (bar.X + bar.Width * 0.40f) * scale), middle]));
        Assert.Equal((40, 40, 40), ToTuple(image[(int)(left + (bar.X + bar.Width * 0.44f) * scale), middle]));
        // 60 and 1380 are the middles of the two strips, 0 to 120 and 1320 to 1440, where only the
        // window's background shows.
        Assert.Equal((12, 14, 20), ToTuple(image[60, middle]));
        Assert.Equal((12, 14, 20), ToTuple(image[1380, middle]));
    }

    [SkippableFact]
    public void A_scrolled_field_keeps_its_text_inside_the_padding_and_its_border_whole()
    {
        Skip.If(PlayerProcess.NoDisplayReason() != null, PlayerProcess.NoDisplayReason());
        using var temp = new TempFolder();
        // The text is far wider than the field and black on white, so a glyph that ran into the
        // padding would darken pixels expected to be white.
        temp.Write("package/Scenes/Main.scene", """
            { "name": "Probe", "rect": [0, 0, 300, 100], "components": [ { "type": "Panel", "fields": { "color": "#000000" } } ],
              "children": [
                { "name": "Field", "rect": [20, 30, 200, 40], "components": [ { "type": "InputField",
                  "fields": { "text": "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", "fontSize": 24, "color": "#000000", "backColor": "#FFFFFF" } } ] } ] }
            """);
        var shot = temp.PathOf("field.png");
        // The click focuses the field, which brings its border, and the End key scrolls to the end
        // of the text. The script takes the screenshot itself, two frames later, so no such option
        // is passed below.
        var script = temp.Write("steps.txt", $"click Probe/Field\nkey end\nframes 2\nscreenshot {shot}\n");

        var run = PlayerProcess.RunWindowed("--package", temp.PathOf("package"), "--input", script, "--run-seconds", "60", "--data", temp.PathOf("persistent"));

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var image = PngImage.Load(shot);
        // The field spans 30 to 70 down; the rows from 33 to 66 keep clear of its top and bottom
        // border.
        for (var y = 33; y < 67; y++)
        {
            // The focus border, two pixels wide, then the padding up to the text (scrolled to the left).
            Assert.Equal((80, 170, 255), ToTuple(image[20, y]));
            Assert.Equal((80, 170, 255), ToTuple(image[21, y]));
            for (var x = 22; x < 24; x++)
                Assert.Equal((255, 255, 255), ToTuple(image[x, y]));
        }
    }

    [SkippableFact]
    public void A_box_whose_layout_fits_its_text_is_as_tall_as_the_wrapped_lines_and_centred()
    {
        Skip.If(PlayerProcess.NoDisplayReason() != null, PlayerProcess.NoDisplayReason());
        using var temp = new TempFolder();
        // The heights of 300 and 20 are there to be overruled: the label must grow to its three
        // lines and the box shrink to fit the label.
        temp.Write("package/Scenes/Main.scene", """
            { "name": "Probe", "rect": [0, 0, 400, 400], "components": [ { "type": "Panel", "fields": { "color": "#000000" } } ],
              "children": [
                { "name": "Box", "rect": [50, 0, 300, 300], "components": [ { "type": "Panel", "fields": { "color": "#2A3446" } },
                    { "type": "VerticalLayout", "fields": { "padding": 10, "fitHeight": true, "centerVertically": true } } ],
                  "children": [
                    { "name": "Text", "rect": [10, 0, 280, 20], "components": [ { "type": "TextLabel",
                      "fields": { "text": "first\nsecond\nthird", "fontSize": 20, "fitHeight": true } } ] } ] } ] }
            """);
        var shot = temp.PathOf("box.png");

        var run = PlayerProcess.RunWindowed("--package", temp.PathOf("package"), "--run-seconds", "0", "--screenshot", shot, "--data", temp.PathOf("persistent"));

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // The column read below, x = 55, lies in the box's left padding (50 to 60), so no glyph
        // can interrupt the box's colour.
        var image = PngImage.Load(shot);
        // Three lines of 25 pixels and 10 above and below: 95 high, from 152.5 to 247.5.
        var column = Enumerable.Range(0, 400).Where(y => ToTuple(image[55, y]) == (0x2A, 0x34, 0x46)).ToList();
        // 3 * 25 + 2 * 10 = 95, and (400 - 95) / 2 = 152.5. Both edges fall on half pixels, so a
        // pixel more or less is allowed.
        Assert.InRange(column.Count, 94, 96);
        Assert.InRange(column[0], 152, 153);
        // First and last row as far apart as the count says means one unbroken box, with no gap
        // between.
        Assert.Equal(column.Count, column[^1] - column[0] + 1);
    }

    /// <summary>Runs the sample until <paramref name="until"/> is logged, with the pointer moved over the middle of an object and then xdotool's <paramref name="actions"/>.</summary>
    private static ChildProcess.Result RunOverSampleObject(TempFolder temp, string path, string actions, string until)
    {
        // The middle is given in scene coordinates as window pixels, which holds only while the
        // window has the scene's own size.
        var area = AreaOf(SampleScene(), path);
        return PlayerProcess.RunWindowedWith(
            $"xdotool mousemove --window $WID {(int)(area.X + area.Width / 2)} {(int)(area.Y + area.Height / 2)} {actions}",
            temp.PathOf("persistent"), "--run-seconds", "60", "--run-until", until);
    }

    private static JsonNode SampleScene() => JsonNode.Parse(File.ReadAllText(Path.Combine(PlayerProcess.SamplePackage, "Scenes/Main.scene")))!;

    /// <summary>The screen rectangle of an object of a scene file, by its path of names.</summary>
    private static Rect AreaOf(JsonNode scene, string path)
    {
        // Each rectangle is relative to its parent, so the corners are added up on the way down
        // while the size is the last object's own. In the field test's scene, "Field" would give
        // (0 + 20, 0 + 30, 200, 40). Only the file's numbers count: what a layout or scrolling
        // moves at run time is not seen.
        var node = scene;
        float x = Coordinate(node, 0), y = Coordinate(node, 1);
        foreach (var name in path.Split('/'))
        {
            // Single throws when no child, or more than one, has the name, so a wrong or ambiguous
            // path fails the test instead of measuring another object.
            node = node["children"]!.AsArray().Single(c => c!["name"]!.GetValue<string>() == name)!;
            x += Coordinate(node, 0);
            y += Coordinate(node, 1);
        }
        return new Rect(x, y, Coordinate(node, 2), Coordinate(node, 3));
    }

    /// <summary>
    /// An object without a "rect" counts as 0 throughout, so a plain container adds nothing to its
    /// children's position.
    /// </summary>
    private static float Coordinate(JsonNode node, int index) => node["rect"]?[index]?.GetValue<float>() ?? 0;

    /// <summary>
    /// Widens the bytes to int, so that a pixel has the same tuple type as the literals it is
    /// compared with.
    /// </summary>
    private static (int, int, int) ToTuple((byte R, byte G, byte B) p) => (p.R, p.G, p.B);
}
