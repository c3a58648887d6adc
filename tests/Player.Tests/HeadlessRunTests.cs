/*
 * Starts the built player as a child process and judges it from outside: by exit code, console
 * output, its player.log and the files it leaves. Most tests pass --headless and a short
 * --run-seconds, and keep their data in a temporary folder of their own. Exit code 0 stands for a
 * finished run, even when a scene failed to load, 2 for a refused command line, and
 * PlayerHost.EXIT_FAILED for a run that could not do its job. The last two tests leave out
 * --headless on purpose, to see how the player gives up when it cannot open a window.
 */
using TestSupport;
namespace DesktopPlayer.Tests;

/// <summary>The built player, started as a process without a window.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public void Sample_package_runs_headless_and_logs_to_stdout_and_file()
    {
        using var temp = new TempFolder();
        var data = temp.PathOf("persistent");

        var run = PlayerProcess.Run("--headless", "--run-seconds", "1", "--data", data);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[Info] player: scene Scenes/Main.scene loaded", run.Output);
        Assert.Contains("[Info] player: stopped after", run.Output);
        // The log is not in the data folder itself but in a folder that PlayerOptions derives from
        // its path. No --package is passed, so the sample package named in the log is the default.
        var log = File.ReadAllText(Path.Combine(Engine.PlayerOptions.PlayerDataFolderOf(data), "player.log"));
        Assert.Contains("player: AndroidPlayer, package " + PlayerProcess.SamplePackage, log);
        Assert.Contains("player: scene Scenes/Main.scene loaded", log);
        Assert.Contains("player: stopped after", log);
    }

    /// <summary>
    /// Three ways to fail: broken JSON, valid JSON with an unknown component, and no scene file at
    /// all. Each reason must stand on the same line as the error.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "not valid JSON")]
    [InlineData("{ \"name\": \"S\", \"components\": [ { \"type\": \"NoSuchWidget\" } ] }", "unknown component type 'NoSuchWidget'")]
    [InlineData(null, "does not exist")]
    public void Scene_that_fails_to_load_is_logged_and_the_player_runs_on(string? scene, string reason)
    {
        using var temp = new TempFolder();
        var package = temp.PathOf("package");
        // The package folder is created in every case, so the null case tests an absent scene and
        // not an absent package.
        Directory.CreateDirectory(package);
        if (scene != null)
            temp.Write("package/Scenes/Main.scene", scene);

        var run = PlayerProcess.Run("--headless", "--run-seconds", "0", "--package", package, "--data", temp.PathOf("persistent"));

        // A scene that cannot be loaded does not fail the run: the player goes on with an empty
        // scene, ends in the normal way and returns 0.
        Assert.Equal(0, run.ExitCode);
        var error = Assert.Single(run.Output.Split('\n'), l => l.Contains("[Error] player: scene Scenes/Main.scene could not be loaded, running an empty scene"));
        Assert.Contains(reason, error);
        Assert.Contains("player: stopped after", run.Output);
    }

    [Fact]
    public void Scene_option_picks_another_template_of_the_package()
    {
        using var temp = new TempFolder();
        // The package holds no Main.scene, so the run can load a scene only if the option is
        // followed.
        temp.Write("package/Scenes/Other.scene", "{ \"name\": \"Other\" }");

        var run = PlayerProcess.Run("--headless", "--run-seconds", "0", "--package", temp.PathOf("package"), "--scene", "Scenes/Other.scene", "--data", temp.PathOf("persistent"));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("player: scene Scenes/Other.scene loaded", run.Output);
    }

    /// <summary>
    /// Names are accepted in forms other than the reported one: "win" gives WindowsPlayer. Neither
    /// result is the AndroidPlayer that the first test sees without the option.
    /// </summary>
    [Theory]
    [InlineData("iPhone", "IPhonePlayer")]
    [InlineData("win", "WindowsPlayer")]
    public void Platform_option_sets_the_platform_the_player_reports(string name, string reported)
    {
        using var temp = new TempFolder();

        var run = PlayerProcess.Run("--headless", "--run-seconds", "0", "--platform", name, "--data", temp.PathOf("persistent"));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"player: {reported}, package", run.Output);
    }

    /// <summary>
    /// An unknown value, an unknown option and a number that cannot be read are refused alike. The
    /// reason and the usage text go to the error stream, and no run is started.
    /// </summary>
    [Theory]
    [InlineData("--platform", "Symbian")]
    [InlineData("--fullscreen")]
    [InlineData("--run-seconds", "soon")]
    public void Bad_command_line_is_refused_with_exit_code_2(params string[] args)
    {
        var run = PlayerProcess.Run(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("player: ", run.Errors);
        Assert.Contains("usage: Player", run.Errors);
        Assert.DoesNotContain("stopped after", run.Output);
    }

    [Fact]
    public void Headless_run_says_that_it_takes_no_screenshot()
    {
        using var temp = new TempFolder();
        var shot = temp.PathOf("shot.png");

        var run = PlayerProcess.Run("--headless", "--run-seconds", "0", "--screenshot", shot, "--data", temp.PathOf("persistent"));

        Assert.Equal(0, run.ExitCode);
        // The request is answered with a warning and not an error, so the run still returns 0 and
        // simply makes no image.
        Assert.Contains("[Warning] player: --screenshot needs a window", run.Output);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        using var temp = new TempFolder();

        // --help comes last, after a valid option, and still prevents the run: the data folder is
        // not even created.
        var run = PlayerProcess.Run("--data", temp.PathOf("persistent"), "--help");

        Assert.Equal(0, run.ExitCode);
        // The list comes from the option tests, so an option added there must also appear in the
        // help text.
        foreach (var option in HostOptionsTests.ALL_OPTIONS)
            Assert.Contains(option, run.Output);
        Assert.False(Directory.Exists(temp.PathOf("persistent")));
    }

    [Fact]
    public void Run_until_stops_at_the_awaited_log_text()
    {
        using var temp = new TempFolder();

        // 120 s is only the upper limit, since the awaited text comes as soon as the scene is
        // loaded. Exit code 0 means that the text was seen, because running out of time gives
        // EXIT_FAILED, as the next test shows.
        var run = PlayerProcess.Run("--headless", "--run-seconds", "120", "--run-until", "scene Scenes/Main.scene loaded", "--data", temp.PathOf("persistent"));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("player: stopped after", run.Output);
    }

    [Fact]
    public void Run_until_a_text_never_logged_fails_when_the_seconds_are_over()
    {
        using var temp = new TempFolder();

        // Fractions of a second are accepted, and the error repeats the limit as 0.2 s.
        var run = PlayerProcess.Run("--headless", "--run-seconds", "0.2", "--run-until", "never logged", "--data", temp.PathOf("persistent"));

        Assert.Equal(PlayerHost.EXIT_FAILED, run.ExitCode);
        Assert.Contains("[Error] player: no log entry contained 'never logged' within 0.2 s", run.Output);
    }

    [SkippableTheory]
    // The drawing library as the package ships it, whose symbol table the player reads for its mouse events.
    [InlineData(false)]
    // A stripped copy: no symbol table to find the windowing library's functions in.
    [InlineData(true)]
    public void A_display_without_OpenGL_is_refused_with_a_reason_and_no_crash(bool stripped)
    {
        var xvfbRun = VirtualDisplay.FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null, "xvfb-run is not installed (Debian package xvfb)");
        Skip.If(VirtualDisplay.NoDrawingLibraryReason() != null, VirtualDisplay.NoDrawingLibraryReason());
        Skip.If(stripped && (!OperatingSystem.IsLinux() || VirtualDisplay.FindOnPath("strip") == null), "a stripped copy needs Linux and strip (Debian package binutils)");
        using var temp = new TempFolder();
        var player = PlayerProcess.PlayerDll;
        if (stripped)
        {
            // strip rewrites the library in place, so it works on a copy of the player and leaves
            // the built one whole for the other tests.
            player = PlayerProcess.CopyPlayer(temp.PathOf("player"));
            var library = PlayerProcess.DrawingLibraryOf(player);
            Assert.Equal(0, ChildProcess.Run("strip", [library]).ExitCode);
        }

        // Core files allowed and written beside the run (where the system's core pattern is a plain file name): a crash would leave one.
        var run = ChildProcess.Run("bash", ["-c", "cd \"$0\" && ulimit -c unlimited && exec \"$@\"", temp.Root,
            xvfbRun!, .. VirtualDisplay.XvfbRunOptions("640x480", "-extension GLX"), ChildProcess.DotnetHost, player, "--run-seconds", "1", "--data", temp.PathOf("persistent")]);

        // xvfb-run answers the player's exit code, or 5 of its own when removing its temporary folder failed.
        Assert.True(run.ExitCode == PlayerHost.EXIT_FAILED || run.Errors.Contains("problem while cleaning up"), $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Single(run.Output.Split('\n'), l => l.EndsWith("[Error] player: no window could be opened: no window with OpenGL could be made (no OpenGL?); --headless runs without one"));
        // A crash could show as a message on the error stream or as a core file, so both are
        // checked besides the exit code.
        Assert.DoesNotContain("Segmentation fault", run.Errors);
        Assert.Empty(Directory.GetFiles(temp.Root, "core*"));
    }

    /// <summary>
    /// Either DISPLAY has no value or it names a display where no server is expected to answer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4321")]
    public void Without_a_usable_display_the_window_is_refused_with_a_reason_and_no_crash(string? display)
    {
        using var temp = new TempFolder();

        // WAYLAND_DISPLAY is overridden as well; otherwise a Wayland session on the machine
        // running the tests could supply a window.
        var run = ChildProcess.Run(ChildProcess.DotnetHost, [PlayerProcess.PlayerDll, "--run-seconds", "1", "--data", temp.PathOf("persistent")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(PlayerHost.EXIT_FAILED, run.ExitCode);
        var error = Assert.Single(run.Output.Split('\n'), l => l.Contains("[Error] player: no window could be opened: "));
        // The one error line must also tell the user the way out, which is to run with --headless.
        Assert.Contains("--headless", error);
        // The console has one line per entry; the error's stack trace is in the log file only.
        Assert.DoesNotContain("   at ", run.Output);
        // The log's folder lies beside the data folder, with ".player" added to its name.
        Assert.Contains("   at ", File.ReadAllText(temp.PathOf("persistent.player/player.log")));
    }
}
