using System.Diagnostics;
using TestSupport;

namespace Demo.Tests;

public sealed class RemoteDemoTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "demo-remote-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Root))
            Directory.Delete(m_Root, true);
    }

    // A process of its own: the launcher's configuration and module sets live for the process, and the
    // other demo test runs in this one.
    [Fact]
    public void HeadlessDemoTakesInTheRemoteConfigurationAndVersionList()
    {
        using var server = new TestHttpServer();
        var remoteText = $$"""{"download_patch_url":"{{server.Url("patch")}}","download_patch_urls":[],"announcement_file":"","download_version_url":"{{server.Url("version.dis")}}","force_version":"1.0.0","web_download_url":"{{server.Url("page")}}"}""";
        var remoteUrl = server.WriteFile("remote_config.dis", remoteText);
        // The installed version is the newest, so there is nothing to patch.
        server.WriteFile("version.dis", "0.9.0\n1.0.0\n");

        var (exitCode, output) = RunDemo("--root", m_Root, "--headless", "--run-seconds", "3", "--remote-url", remoteUrl);

        Assert.True(exitCode == 0, output);
        var log = File.ReadAllText(Path.Combine(m_Root, "persistent", "player.log"));
        Assert.Contains("远端配置remote_config.dis:【" + remoteText + "】", log);
        Assert.Contains("远端版本version.dis:【0.9.0\n1.0.0\n】", log);
        Assert.Contains("RemoteVersion1.0.0", log);
        Assert.Contains("加载游戏层GameBoot预制完成", log);
        Assert.DoesNotContain("[Error]", log);
        Assert.Equal(1, server.RequestCount("remote_config.dis"));
        Assert.Equal(1, server.RequestCount("version.dis"));
    }

    private static (int ExitCode, string Output) RunDemo(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Demo.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(true);
            throw new TimeoutException("the demo did not exit within 2 minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
