/*
 * Follows the demo through replacing its own package: the game downloads a new one, installs it,
 * asks for a restart, and the demo starts again on it. OfferNewPackage sets up a local server for
 * two of the tests, one headless and one in a window. The README test uses the demo's own server
 * instead, and the last test checks the refusal when the port kept for a folder is taken. Results
 * are read from the child's output, from package/version.txt and from the player's log under the
 * test's folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using DesktopPlayer.Tests;
using Engine;
using TestSupport;

namespace Demo.Tests;

public sealed class InstallRestartDemoTests : IDisposable
{
    private readonly TempFolder m_Folder = new("demo-install-");

    public void Dispose() => m_Folder.Dispose();

    // Processes of their own: the restart starts the demo again, and the launcher's state lives for a process.
    private const string APK = $"{DemoNewPackage.FOLDER}/{DemoNewPackage.FILE_NAME}";

    /// <summary>Serves the demo's new package and a remote configuration of 1.0.0, up to date, that offers it; gives that configuration's URL.</summary>
    private static string OfferNewPackage(TestHttpServer server)
    {
        // The new package is written with this server's base URL, so after the restart the new
        // version finds its own configuration here as well.
        DemoNewPackage.Write(server.Root, server.BaseUrl, AppContext.BaseDirectory);
        // The list names 1.0.0 alone, so the installed game has no patch to fetch and a version
        // change can come only from the new package.
        server.WriteFile("version.dis", "1.0.0\n");
        return server.WriteFile("remote_config.dis", $$"""{"download_version_url":"{{server.Url("version.dis")}}","download_patch_url":"{{server.Url("patch")}}","download_patch_urls":[],"announcement_file":"","force_version":"1.0.0","web_download_url":"{{server.Url("page")}}","apk_download_url":"{{server.Url(APK)}}"}""");
    }

    [Fact]
    public void TheGameDownloadsInstallsAndRestartsOntoTheNewPackage()
    {
        using var server = new TestHttpServer();
        var remoteUrl = OfferNewPackage(server);

        var run = ChildProcess.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"),
            "--root", m_Folder.Root, "--headless", "--run-seconds", "4", "--remote-url", remoteUrl, "--install-new-package");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var output = run.Output;
        Assert.True(output.IndexOf("Install New Apk Ok", StringComparison.Ordinal) < output.IndexOf("demo: the game asked for a restart; starting again in 3000 ms", StringComparison.Ordinal), output);
        Assert.Contains("demo: starting on the package installed by the game", output);
        // The installed version in the package folder proves the swap took place, not merely the
        // download.
        Assert.Equal(DemoNewPackage.VERSION, File.ReadAllText(m_Folder.PathOf("package/version.txt")));
        // The log is the restarted player's: it ran the new package against that package's own servers.
        var log = File.ReadAllText(m_Folder.PathOf("persistent.player/player.log"));
        Assert.Contains("RemoteVersion" + DemoNewPackage.VERSION, log);
        Assert.Contains("加载游戏层GameBoot预制完成", log);
        Assert.DoesNotContain("[Error]", log);
        // One request for the archive means the restarted demo did not download it again. The
        // package's own configuration is likewise read once, by the restarted player.
        Assert.Equal(1, server.RequestCount(APK));
        Assert.Equal(1, server.RequestCount($"{DemoNewPackage.FOLDER}/{DemoNewPackage.CONFIG_NAME}"));
    }

    [SkippableFact]
    public void After_the_install_the_window_stays_up_and_counts_down_to_the_restart()
    {
        Skip.If(VirtualDisplay.NoDisplayReason() != null, VirtualDisplay.NoDisplayReason());
        using var server = new TestHttpServer();
        var remoteUrl = OfferNewPackage(server);
        var shot = m_Folder.PathOf("restarting.png");
        // The countdown shows only once the restart was asked; the restarted demo, which offers no new
        // package, never reaches the screenshot.
        var script = m_Folder.Write("restart.txt", $"""
            wait GameBoot/Restarting
            frames 2
            screenshot {shot}
            """);

        // The helper ends the demo as soon as the screenshot line appears, so the 30 seconds are
        // an upper bound on the run.
        var lines = RunInWindowUntil("player: screenshot saved to", "--root", m_Folder.Root, "--remote-url", remoteUrl, "--install-new-package", "--input", script, "--run-seconds", "30");

        var asked = lines.FindIndex(l => l.Contains("demo: the game asked for a restart; starting again in 3000 ms", StringComparison.Ordinal));
        var saved = lines.FindIndex(l => l.Contains("player: screenshot saved to " + shot, StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is absent, so asked >= 0 and saved > asked together
        // also fail when no screenshot was saved.
        Assert.True(asked >= 0 && saved > asked, string.Join("\n", lines));
        var image = PngImage.Load(shot);
        // The two bands are checked for a minimum of ink, not for exact text: one lies across the
        // full 960 pixels of the scene, the other is a short strip at the left.
        Assert.True(InkMask.Of(image, new Rect(0, 290, 960, 60)).Count >= 300, "no countdown across the game");
        Assert.True(InkMask.Of(image, new Rect(16, 64, 250, 22)).Count >= 40, "no status under the new-package button");
    }

    /// <summary>
    /// Runs the demo in a window until a line of its output contains <paramref name="text"/> or it ends, then
    /// ends it with every process it started (a restarted demo among them); gives the lines it wrote.
    /// </summary>
    private static List<string> RunInWindowUntil(string text, params string[] args)
    {
        string[] demo = [ChildProcess.DotnetHost, Path.Combine(AppContext.BaseDirectory, "Demo.dll"), .. args];
        // With no DISPLAY set, the command is wrapped in xvfb-run, which gives it a virtual screen
        // of 1280x800; otherwise the demo opens its window on the display already there.
        var info = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? new ProcessStartInfo(VirtualDisplay.FindOnPath("xvfb-run")!, [.. VirtualDisplay.XvfbRunOptions("1280x800"), .. demo])
            : new ProcessStartInfo(demo[0], demo[1..]);
        // Both streams are redirected and both must be read below, since a child blocks once a
        // pipe nobody empties is full.
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var lines = new List<string>();
        using var seen = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        // Called from the readers of both streams, which may run at once, hence the lock around
        // the list. A null line marks the end of a stream and sets the same event, so a demo that
        // ends early does not hold the wait for its full two minutes.
        void Take(string? line)
        {
            if (line == null)
            {
                seen.Set();
                return;
            }
            lock (lines)
                lines.Add(line);
            if (line.Contains(text, StringComparison.Ordinal))
                seen.Set();
        }
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Only a guard against a hung child; nothing is measured.
        seen.Wait(TimeSpan.FromMinutes(2));
        // The demo may be running under xvfb-run or have started a successor, so killing the first
        // process alone could leave others behind.
        process.Kill(entireProcessTree: true);
        // WaitForExit without a timeout also waits until the redirected streams are read to their
        // end, so lines still in the pipes reach the list before it is copied.
        process.WaitForExit();
        lock (lines)
            return [.. lines];
    }

    // The example as the README gives it, on a fresh folder with the demo's own rate-limited server.
    [Fact]
    public void The_readme_example_of_the_new_package_button_installs_and_restarts_on_a_fresh_folder()
    {
        // Line endings become spaces so that an example wrapped over two lines of the README still
        // matches and splits as one command.
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md")).ReplaceLineEndings(" ");
        var example = Regex.Match(readme, "`(--install-new-package --headless[^`]*)`").Groups[1].Value;

        // The example is split at single spaces with no shell rules, so an argument in quotes that
        // holds a space would arrive in pieces.
        var run = ChildProcess.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"), ["--root", m_Folder.Root, .. example.Split(' ')]);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Equal(DemoNewPackage.VERSION, File.ReadAllText(m_Folder.PathOf("package/version.txt")));
        Assert.Contains("RemoteVersion" + DemoNewPackage.VERSION, File.ReadAllText(m_Folder.PathOf("persistent.player/player.log")));
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until it meets the solution file, so the build's
        // folder depth and configuration name do not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HotUpdateLauncher.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("HotUpdateLauncher.slnx not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_demo_whose_kept_port_is_taken_says_so_in_one_line_and_exits_with_its_own_code()
    {
        // Port 0 lets the system pick a free port, and the listener keeps it occupied until the
        // finally block, after the demo has run.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            // Remembering the port for this folder makes the demo want exactly the port that is
            // taken, instead of choosing a free one.
            ServerPort.Remember(m_Folder.Root, port);

            var run = ChildProcess.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"), "--root", m_Folder.Root, "--headless", "--run-seconds", "1");

            Assert.Equal(Program.EXIT_PORT_TAKEN, run.ExitCode);
            var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"demo: port {port}, kept for this demo folder in {ServerPort.FileOf(m_Folder.Root)}, is taken", line);
            // No data folder exists, so the demo gave up before a player began to write there.
            Assert.False(Directory.Exists(m_Folder.PathOf("persistent")));
        }
        finally
        {
            taken.Stop();
        }
    }
}
