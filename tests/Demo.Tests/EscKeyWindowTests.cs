using TestSupport;

namespace Demo.Tests;

/// <summary>The Esc key in the demo's window, pressed as a person would.</summary>
public sealed class EscKeyWindowTests
{
    [SkippableFact]
    public void Esc_over_the_confirmation_box_leaves_the_demo_running()
    {
        Skip.If(VirtualDisplay.NoRemoteControlReason() != null, VirtualDisplay.NoRemoteControlReason());
        using var temp = new TempFolder("demo-esc-");
        // An edit, so that saving asks first; the frames after the box is up leave time for Esc, and a player that Esc ends stops before its script does.
        var script = temp.Write("steps.txt", $"""
            {ConfigPanelWindowTests.OPEN_EDITOR_ROWS}
            click Main/Settings/List/Content/Row (Copy)/InputField
            type -x
            click Main/Settings/Buttons/SaveQuit
            wait Main/MsgBox
            locate Main/MsgBox/Dialog
            frames 600
            """);
        const string ESC_OVER_THE_BOX = """
            awaits "input: Main/MsgBox/Dialog at " || exit 1
            read x y w h <<< "$(grep -oP 'input: Main/MsgBox/Dialog at \K[0-9 ]+' "$OUT")"
            xdotool mousemove --window $WID $((x + w / 2)) $((y + h / 2)) key Escape
            """;

        var run = VirtualDisplay.RunDllWith(Path.Combine(AppContext.BaseDirectory, "Demo.dll"), ESC_OVER_THE_BOX,
            "--root", temp.Root, "--offline", "--input", script, "--run-seconds", "90");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.DoesNotContain("the run ended before the input script did", run.Output);
    }
}
