/*
 * Drives the built player from outside, so that window events, the system clipboard and drawn
 * pixels are covered together. Each test writes the scene into a temporary package, starts the
 * player on it and runs a shell script of xdotool steps beside it. The last typing in the script
 * produces the text named by --run-until, which ends the run; only then are the output and the
 * saved clipboard text or screenshot examined. The sleeps between steps give the player frames in
 * which to see each event on its own.
 */
using TestSupport;

namespace DesktopPlayer.Tests;

/// <summary>A text field and a list in a real window, used with the mouse and keyboard through xdotool.</summary>
public sealed class InputFieldWindowTests
{
    /// <summary>
    /// The mouse positions and pixel checks below are worked out from these rectangles, so they
    /// must change together. The list covers y 80 to 280 of the window; its rows lie 50 apart and
    /// end at 396, which leaves 196 to scroll in a view of 200. Each row has its own colour, so one
    /// pixel tells which row is drawn there.
    /// </summary>
    private const string SCENE = """
        { "name": "Probe", "rect": [0, 0, 400, 300], "components": [ { "type": "Panel", "fields": { "color": "#000000" } },
            { "type": "DesktopPlayer.FieldEcho", "fields": { "field": { "ref": "Field" } } },
            { "type": "DesktopPlayer.ClickCounter", "fields": { "button": { "ref": "List/Rows/Row2" } } } ],
          "children": [
            { "name": "Field", "rect": [20, 20, 360, 40], "components": [ { "type": "InputField",
              "fields": { "text": "abc", "fontSize": 24, "color": "#000000", "backColor": "#FFFFFF" } } ] },
            { "name": "List", "rect": [20, 80, 360, 200], "components": [ { "type": "ScrollView", "fields": { "content": { "ref": "List/Rows" } } } ],
              "children": [ { "name": "Rows", "children": [
                { "name": "Row0", "rect": [0, 0, 360, 46], "components": [ { "type": "Button", "fields": { "color": "#802020" } } ] },
                { "name": "Row1", "rect": [0, 50, 360, 46], "components": [ { "type": "Button", "fields": { "color": "#208020" } } ] },
                { "name": "Row2", "rect": [0, 100, 360, 46], "components": [ { "type": "Button", "fields": { "color": "#202080" } } ] },
                { "name": "Row3", "rect": [0, 150, 360, 46], "components": [ { "type": "Button", "fields": { "color": "#808020" } } ] },
                { "name": "Row4", "rect": [0, 200, 360, 46], "components": [ { "type": "Button", "fields": { "color": "#208080" } } ] },
                { "name": "Row5", "rect": [0, 250, 360, 46], "components": [ { "type": "Button", "fields": { "color": "#802080" } } ] },
                { "name": "Row6", "rect": [0, 300, 360, 46], "components": [ { "type": "Button", "fields": { "color": "#606060" } } ] },
                { "name": "Row7", "rect": [0, 350, 360, 46], "components": [ { "type": "Button", "fields": { "color": "#A0A0A0" } } ] } ] } ] } ] }
        """;

    // A chord held the way a person holds it: the modifier stays down over a few frames.
    private static string Chord(string key) => $"xdotool keydown ctrl; sleep 0.2; xdotool key {key}; sleep 0.2; xdotool keyup ctrl; sleep 0.3";

    [SkippableFact]
    public void A_click_places_the_caret_and_delete_select_all_and_the_system_clipboard_work_in_the_field()
    {
        Skip.If(PlayerProcess.NoRemoteControlReason() != null, PlayerProcess.NoRemoteControlReason());
        Skip.If(VirtualDisplay.FindOnPath("xclip") == null, "xclip is not installed (Debian package xclip)");
        using var temp = new TempFolder();
        temp.Write("package/Scenes/Main.scene", SCENE);
        var copied = temp.PathOf("copied.txt");

        // Ctrl+C must leave the selection in place, since the Ctrl+X after it empties the field
        // without selecting again. printf needs the -- because the text starts with a dash.
        var run = PlayerProcess.RunWindowedWith($"""
            xdotool mousemove --window $WID 22 40 click 1; sleep 0.3
            xdotool type --delay 50 X; sleep 0.3
            xdotool key Delete; sleep 0.3
            printf -- '-粘贴' | xclip -selection clipboard; sleep 0.3
            xdotool key End; sleep 0.3
            {Chord("v")}
            {Chord("a")}
            {Chord("c")}
            xclip -o -selection clipboard > '{copied}'
            {Chord("x")}
            {Chord("v")}
            xdotool type --delay 50 '!'
            """, temp.PathOf("persistent"), "--package", temp.PathOf("package"), "--run-seconds", "60", "--run-until", "sample: field Xbc-粘贴!");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // The press in the padding put the caret before "abc"; Delete took the 'a' after it.
        string[] changes = ["Xabc", "Xbc", "Xbc-粘贴", "", "Xbc-粘贴", "Xbc-粘贴!"];
        // The 14 is the length of "sample: field ", so only the field's text is left. Comparing
        // the whole list also catches a change reported twice or not at all; the empty entry is
        // the cut.
        Assert.Equal(changes, run.Output.Split('\n').Where(l => l.Contains("[Info] sample: field ")).Select(l => l[(l.IndexOf("sample: field ") + 14)..].TrimEnd('\r')));
        // xclip wrote this file between the copy and the cut, so it shows what Ctrl+C alone handed
        // to other programs.
        Assert.Equal("Xbc-粘贴", File.ReadAllText(copied));
    }

    [SkippableFact]
    public void A_list_scrolls_by_dragging_it_and_the_row_pressed_on_does_not_click()
    {
        Skip.If(PlayerProcess.NoRemoteControlReason() != null, PlayerProcess.NoRemoteControlReason());
        using var temp = new TempFolder();
        temp.Write("package/Scenes/Main.scene", SCENE);
        var shot = temp.PathOf("dragged.png");

        // Pressed on Row2 (at 200 in the window), dragged up by 100; then a click in the field ends the run.
        var run = PlayerProcess.RunWindowedWith("""
            xdotool mousemove --window $WID 100 200 mousedown 1; sleep 0.3
            xdotool mousemove --window $WID 100 170; sleep 0.2
            xdotool mousemove --window $WID 100 100; sleep 0.3
            xdotool mouseup 1; sleep 0.3
            xdotool mousemove --window $WID 370 40 click 1; sleep 0.3
            xdotool type --delay 50 Z
            """, temp.PathOf("persistent"), "--package", temp.PathOf("package"), "--run-seconds", "60", "--run-until", "sample: field abcZ", "--screenshot", shot);

        // The last click, at x 370, lies right of the short text, so the caret lands after "abc"
        // and the Z gives the "abcZ" that is waited for.
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // ClickCounter is wired to Row2, which covers y 180 to 226 before the drag and so is the
        // row pressed on.
        Assert.DoesNotContain("Clicked", run.Output);
        var image = PngImage.Load(shot);
        // Scrolled by 100: Row2 is at the list's top, Row5 at 230 to 276.
        Assert.Equal((0x20, 0x20, 0x80), ToTuple(image[300, 90]));
        // List top 80 + row 250 - scroll 100 = 230. Without the scroll, Row3 would be at this
        // pixel, in another colour.
        Assert.Equal((0x80, 0x20, 0x80), ToTuple(image[300, 250]));
    }

    private static (int, int, int) ToTuple((byte R, byte G, byte B) p) => (p.R, p.G, p.B);
}
