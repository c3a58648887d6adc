/*
 * Runs the built demo as a child process and judges it from outside, by its exit code, its two
 * output streams and the files it leaves. Runs are given a temporary folder as --root, and xUnit
 * makes a new instance of the class for each test, so no test sees another's files. The exit codes
 * expected here are 0 for a good run, 1 for no display, 2 for a wrong option and 3 for a folder
 * already in use.
 */
using TestSupport;

namespace Demo.Tests;

/// <summary>The demo's command line, as a person meets it: each run a process of its own.</summary>
public sealed class DemoCommandLineTests : IDisposable
{
    private readonly TempFolder m_Folder = new("demo-cli-");

    public void Dispose() => m_Folder.Dispose();

    [Fact]
    public void Help_lists_the_demo_and_the_player_options()
    {
        var run = ChildProcess.RunDll(DemoDll, "--root", m_Folder.Root, "--help");

        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--root", "--remote-url", "--offline", "--help", "--package", "--headless", "--run-seconds", "--run-until", "--screenshot" })
            Assert.Contains(option, run.Output);
        Assert.Contains("player options:\nusage: Player [", run.Output);
        // The folder was named as --root, so finding it empty shows that asking for help builds no
        // package and writes no data.
        Assert.Empty(Directory.GetFileSystemEntries(m_Folder.Root));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--run-seconds", "soon")]
    [InlineData("--root")]
    public void A_wrong_option_is_refused_before_anything_is_built_or_served(params string[] args)
    {
        // The row's arguments follow a valid --root, so the lone "--root" row becomes "--root
        // <folder> --root" and tests an option whose value is missing.
        var run = ChildProcess.RunDll(DemoDll, ["--root", m_Folder.Root, .. args]);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("demo: ", run.Errors);
        Assert.Contains("usage: Demo", run.Errors);
        Assert.Empty(Directory.GetFileSystemEntries(m_Folder.Root));
    }

    [Fact]
    public void The_demo_prints_the_package_and_data_folders_the_player_uses()
    {
        var package = m_Folder.PathOf("other-package");
        // Build empties its target folder, so own.txt has to be written after it; written before,
        // it would be gone whatever the demo did.
        DemoPackage.Build(package, AppContext.BaseDirectory);
        var own = m_Folder.Write("other-package/own.txt", "a package of one's own");
        var data = m_Folder.PathOf("elsewhere");

        var run = ChildProcess.RunDll(DemoDll, "--root", m_Folder.Root, "--offline", "--package", package, "--data", data, "--headless", "--run-seconds", "1");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains($"demo: package {package}, data {data}, ", run.Output);
        // The player's own line names the same folders.
        Assert.Contains($", package {package}, data {data}, log ", run.Output);
        // Run as it is, never built over.
        Assert.True(File.Exists(own));
        // The player's log goes beside the data folder, not into it: data in "elsewhere" gives
        // "elsewhere.player/player.log".
        Assert.True(File.Exists(Path.Combine(data + ".player", "player.log")));
        Assert.False(Directory.Exists(m_Folder.PathOf("persistent")));
    }

    [Fact]
    public void Without_a_display_the_demo_says_so_and_exits_without_a_crash()
    {
        // Both variables are passed as null so that the child is offered neither an X11 nor a
        // Wayland display, even on a desktop machine.
        var run = ChildProcess.Run(ChildProcess.DotnetHost, [DemoDll, "--root", m_Folder.Root, "--offline"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("[Error] player: no window could be opened: ", run.Output);
        Assert.Contains("--headless runs without one", run.Output);
    }

    [Fact]
    public void A_second_demo_on_a_running_demos_folder_says_so_and_leaves_its_package_alone()
    {
        // Sixty seconds keeps the first demo alive while the second one starts and is refused; the
        // test kills it at the end instead of waiting.
        using var first = ChildProcess.StartDll(DemoDll, ["--root", m_Folder.Root, "--offline", "--headless", "--run-seconds", "60"], new Dictionary<string, string?>(), m_Folder.Root);
        // The scene line shows that the first demo is past building its package. Without this wait
        // the mark could be written too early and removed by that build, or the second demo could
        // reach the folder first.
        Assert.True(first.WaitUntil(() => first.Lines.Any(l => l.Contains("player: scene ", StringComparison.Ordinal)), TimeSpan.FromSeconds(60)), string.Join('\n', first.Lines) + first.Errors);
        // A rebuilt package would lose it.
        var mark = m_Folder.Write("package/mark.txt", "the running demo's package");

        var second = ChildProcess.RunDll(DemoDll, "--root", m_Folder.Root, "--offline", "--headless", "--run-seconds", "1");

        Assert.Equal(3, second.ExitCode);
        // The whole error stream is compared, so a stack trace or a second message would fail the
        // test too.
        Assert.Equal($"demo: another player is running on {m_Folder.Root}; only one player can use it at a time", second.Errors.Trim());
        Assert.DoesNotContain("demo: package", second.Output);
        Assert.True(File.Exists(mark));
        first.Kill();
    }

    private static string DemoDll => Path.Combine(AppContext.BaseDirectory, "Demo.dll");
}
