using TestSupport;

namespace DesktopPlayer.Tests;

/// <summary>What goes wrong around the player rather than in its scene: each ends with its own exit code and a one-line reason, never a crash.</summary>
public sealed class HostFailureTests
{
    [SkippableFact]
    public void An_input_script_whose_target_is_not_on_screen_ends_the_run_with_the_host_error_code_and_its_reason()
    {
        Skip.If(PlayerProcess.NoDisplayReason() != null, PlayerProcess.NoDisplayReason());
        using var temp = new TempFolder();
        var script = temp.Write("steps.txt", "click Sample/NoSuchButton\n");

        var run = PlayerProcess.RunWindowed("--input", script, "--run-seconds", "60", "--data", temp.PathOf("persistent"));

        Assert.True(run.ExitCode == PlayerHost.EXIT_HOST_ERROR, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Single(run.Output.Split('\n'), l => l.EndsWith("[Exception] System.InvalidOperationException: input script: 'Sample/NoSuchButton' is not on screen (in the player host)"));
        Assert.DoesNotContain("Unhandled exception", run.Errors);
    }

    [SkippableTheory]
    // The package ships no native build for the platform (linux-arm64, say).
    [InlineData("missing")]
    // A file of that name that is no library at all.
    [InlineData("not a library")]
    // A library, but another one: the drawing library's functions are not in it.
    [InlineData("another library")]
    public void A_missing_or_unloadable_drawing_library_is_the_no_window_exit_with_its_reason(string fault)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the copy's drawing library is the Linux one");
        using var temp = new TempFolder();
        var player = PlayerProcess.CopyPlayer(temp.PathOf("player"));
        var library = PlayerProcess.DrawingLibraryOf(player);
        File.Delete(library);
        if (fault == "not a library")
            File.WriteAllText(library, "no ELF file");
        else if (fault == "another library")
            File.Copy(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "libSystem.Native.so"), library);

        var run = ChildProcess.RunDll(player, "--run-seconds", "0", "--data", temp.PathOf("persistent"));

        Assert.True(run.ExitCode == PlayerHost.EXIT_FAILED, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Single(run.Output.Split('\n'), l => l.Contains("[Error] player: no window could be opened: the drawing library could not be loaded: ") && l.EndsWith("; --headless runs without one"));
        Assert.Equal("", run.Errors);
    }

    [Fact]
    public void A_damaged_settings_store_is_reported_on_the_console_and_in_the_log_file()
    {
        using var temp = new TempFolder();
        temp.Write("persistent.player/player-settings.json", "{ \"cut short");

        var run = PlayerProcess.Run("--headless", "--run-seconds", "0", "--data", temp.PathOf("persistent"));

        Assert.Equal(0, run.ExitCode);
        var report = $"[Error] settings store {temp.PathOf("persistent.player/player-settings.json")} is unreadable and is treated as empty: ";
        Assert.Contains(report, run.Output);
        Assert.Contains(report, File.ReadAllText(temp.PathOf("persistent.player/player.log")));
    }

    [SkippableTheory]
    // Every write fails with "No space left on device", also the last flush at exit.
    [InlineData("full")]
    // Not even the data folder can be made.
    [InlineData("read-only")]
    public void A_data_folder_on_a_disk_that_takes_no_log_costs_one_warning_and_the_run_goes_on(string disk)
    {
        Skip.If(SmallDisk.NoMountReason() != null, SmallDisk.NoMountReason());
        using var mounted = disk == "full" ? SmallDisk.Full() : SmallDisk.ReadOnly();
        var data = Path.Combine(mounted.Root, "persistent");

        var run = PlayerProcess.Run("--headless", "--run-seconds", "0.5", "--data", data);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Single(run.Output.Split('\n'), l => l.Contains($"[Warning] player: {LogSink.FILE_NAME} cannot be written in ") && l.EndsWith("; the log goes to the console only"));
        Assert.Contains("[Info] player: stopped after", run.Output);
        Assert.Equal("", run.Errors);
    }
}
