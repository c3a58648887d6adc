using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using TestSupport;

namespace Demo.Tests;

public sealed class InstallRestartDemoTests : IDisposable
{
    private readonly TempFolder m_Folder = new("demo-install-");

    public void Dispose() => m_Folder.Dispose();

    // Processes of their own: the restart starts the demo again, and the launcher's state lives for a process.
    [Fact]
    public void TheGameDownloadsInstallsAndRestartsOntoTheNewPackage()
    {
        using var server = new TestHttpServer();
        DemoNewPackage.Write(server.Root, server.BaseUrl, AppContext.BaseDirectory);
        var apk = $"{DemoNewPackage.FOLDER}/{DemoNewPackage.FILE_NAME}";
        var remoteUrl = server.WriteFile("remote_config.dis", $$"""{"download_version_url":"{{server.Url("version.dis")}}","download_patch_url":"{{server.Url("patch")}}","download_patch_urls":[],"announcement_file":"","force_version":"1.0.0","web_download_url":"{{server.Url("page")}}","apk_download_url":"{{server.Url(apk)}}"}""");
        server.WriteFile("version.dis", "1.0.0\n");

        var run = ChildProcess.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"),
            "--root", m_Folder.Root, "--headless", "--run-seconds", "4", "--remote-url", remoteUrl, "--install-new-package");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var output = run.Output;
        Assert.True(output.IndexOf("Install New Apk Ok", StringComparison.Ordinal) < output.IndexOf("demo: the game asked for a restart; starting again in 3000 ms", StringComparison.Ordinal), output);
        Assert.Contains("demo: starting on the package installed by the game", output);
        Assert.Equal(DemoNewPackage.VERSION, File.ReadAllText(m_Folder.PathOf("package/version.txt")));
        // The log is the restarted player's: it ran the new package against that package's own servers.
        var log = File.ReadAllText(m_Folder.PathOf("persistent/player.log"));
        Assert.Contains("RemoteVersion" + DemoNewPackage.VERSION, log);
        Assert.Contains("加载游戏层GameBoot预制完成", log);
        Assert.DoesNotContain("[Error]", log);
        Assert.Equal(1, server.RequestCount(apk));
        Assert.Equal(1, server.RequestCount($"{DemoNewPackage.FOLDER}/{DemoNewPackage.CONFIG_NAME}"));
    }

    // The example as the README gives it, on a fresh folder with the demo's own rate-limited server.
    [Fact]
    public void The_readme_example_of_the_new_package_button_installs_and_restarts_on_a_fresh_folder()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md")).ReplaceLineEndings(" ");
        var example = Regex.Match(readme, "`(--install-new-package --headless[^`]*)`").Groups[1].Value;

        var run = ChildProcess.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"), ["--root", m_Folder.Root, .. example.Split(' ')]);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Equal(DemoNewPackage.VERSION, File.ReadAllText(m_Folder.PathOf("package/version.txt")));
        Assert.Contains("RemoteVersion" + DemoNewPackage.VERSION, File.ReadAllText(m_Folder.PathOf("persistent/player.log")));
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HotUpdateLauncher.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("HotUpdateLauncher.slnx not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_demo_whose_kept_port_is_taken_says_so_in_one_line_and_exits_with_its_own_code()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            ServerPort.Remember(m_Folder.Root, port);

            var run = ChildProcess.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"), "--root", m_Folder.Root, "--headless", "--run-seconds", "1");

            Assert.Equal(Program.EXIT_PORT_TAKEN, run.ExitCode);
            var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"demo: port {port}, kept for this demo folder in {ServerPort.FileOf(m_Folder.Root)}, is taken", line);
            Assert.False(Directory.Exists(m_Folder.PathOf("persistent")));
        }
        finally
        {
            taken.Stop();
        }
    }
}
