using TestSupport;
namespace DesktopPlayer.Tests;

public sealed class RaylibLogTests
{
    [SkippableFact]
    public void The_drawing_librarys_warnings_reach_the_player_log()
    {
        Skip.If(PlayerProcess.NoDisplayReason() != null, PlayerProcess.NoDisplayReason());
        using var temp = new TempFolder();
        // A file name longer than any file system takes: the library itself fails to write the screenshot.
        var shot = temp.PathOf(new string('x', 300) + ".png");

        var run = PlayerProcess.RunWindowed("--run-seconds", "0", "--screenshot", shot, "--data", temp.PathOf("persistent"));

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var line = $"[Warning] raylib: FILEIO: [{shot}] Failed to open file";
        Assert.Contains(line, run.Output);
        Assert.Contains(line, File.ReadAllText(temp.PathOf("persistent.player/player.log")));
    }
}
