using TestSupport;

namespace Demo.Tests;

public sealed class RemoteDemoTests : IDisposable
{
    private readonly TempFolder m_Folder = new("demo-remote-");

    public void Dispose() => m_Folder.Dispose();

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

        var run = ChildProcess.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"), "--root", m_Folder.Root, "--headless", "--run-seconds", "3", "--remote-url", remoteUrl);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var log = File.ReadAllText(m_Folder.PathOf("persistent/player.log"));
        Assert.Contains("远端配置remote_config.dis:【" + remoteText + "】", log);
        Assert.Contains("远端版本version.dis:【0.9.0\n1.0.0\n】", log);
        Assert.Contains("RemoteVersion1.0.0", log);
        Assert.Contains("加载游戏层GameBoot预制完成", log);
        Assert.DoesNotContain("[Error]", log);
        Assert.Equal(1, server.RequestCount("remote_config.dis"));
        Assert.Equal(1, server.RequestCount("version.dis"));
    }
}
