using DesktopPlayer.Tests;
using Engine;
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

        var run = ChildProcess.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"), "--root", m_Folder.Root, "--headless", "--run-seconds", "120", "--run-until", "加载游戏层GameBoot预制完成", "--remote-url", remoteUrl);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var log = File.ReadAllText(m_Folder.PathOf("persistent.player/player.log"));
        Assert.Contains("远端配置remote_config.dis:【" + remoteText + "】", log);
        Assert.Contains("远端版本version.dis:【0.9.0\n1.0.0\n】", log);
        Assert.Contains("RemoteVersion1.0.0", log);
        Assert.Contains("加载游戏层GameBoot预制完成", log);
        Assert.DoesNotContain("[Error]", log);
        Assert.Equal(1, server.RequestCount("remote_config.dis"));
        Assert.Equal(1, server.RequestCount("version.dis"));
    }

    // The demo as a person starts it, with its own server and its rate limit: the first start updates, the
    // second finds the newest version in place and boots without asking for a single archive.
    [Fact]
    public void FreshDemoUpdatesAndTheSecondStartBootsAtOnce()
    {
        var first = RunUntilBooted("--root", m_Folder.Root, "--headless");

        Assert.Contains("下载补丁包完成 [0/2]：1.0.1", first);
        Assert.Contains("下载补丁包完成 [1/2]：1.0.2", first);
        Assert.Contains("OnUpdateCompleted 更新补丁结束", first);

        var second = ChildProcess.RunDll(DemoDll, "--root", m_Folder.Root, "--headless", "--run-seconds", "120", "--run-until", "加载游戏层GameBoot预制完成");

        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        var log = File.ReadAllText(m_Folder.PathOf("persistent.player/player.log"));
        Assert.Contains("当前是最新版本[1.0.2],无需更新补丁", log);
        Assert.DoesNotContain("DownLoadAllPatch", log);
        Assert.Contains("DLL/DemoGame.dll.bytes from persist ", log);
        Assert.Contains("加载游戏层GameBoot预制完成", log);
        Assert.DoesNotContain("[Error]", log);
    }

    [SkippableFact]
    public async Task PatchedGameShowsItsNewLookAndBannerInTheWindow()
    {
        Skip.If(VirtualDisplay.NoDisplayReason() != null, VirtualDisplay.NoDisplayReason());
        await using var server = await DemoServer.StartAsync(m_Folder.PathOf("server"), AppContext.BaseDirectory, null);
        RunUntilBooted("--root", m_Folder.Root, "--remote-url", server.RemoteConfigUrl, "--headless");
        var shot = m_Folder.PathOf("patched.png");

        // Until the game's fast hotfix is over, so that its notice is in place.
        var run = VirtualDisplay.RunDll(DemoDll, "--root", m_Folder.Root, "--remote-url", server.RemoteConfigUrl, "--run-seconds", "120", "--run-until", "免补丁文件hotfix.json配置:", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var image = PngImage.Load(shot);
        Assert.Equal((960, 640), (image.Width, image.Height));
        // The patched module's background (the package's is #14202E) and its extra line under the version.
        Assert.Equal((0x3A, 0x24, 0x50), ToTuple(image[10, 10]));
        Assert.True(InkMask.Of(image, new Rect(0, 140, 960, 28)).Count >= 200, "the patched module's line shows no text");
        // The banner of the second patch's boot bundle, below the game's card.
        Assert.Equal((0xC8, 0x64, 0x3C), ToTuple(image[10, 590]));
        Assert.True(InkMask.Of(image, new Rect(0, 572, 960, 40)).Count >= 200, "the banner shows no text");
        // The notice the fast hotfix of 1.0.2 brought, between the card and the banner.
        Assert.True(InkMask.Of(image, new Rect(0, 544, 960, 28)).Count >= 200, "the hotfix notice shows no text");
    }

    [SkippableFact]
    public void The_loading_screen_shows_the_game_s_name_above_the_update()
    {
        Skip.If(VirtualDisplay.NoDisplayReason() != null, VirtualDisplay.NoDisplayReason());
        var shot = m_Folder.PathOf("loading.png");
        // The demo's own server sends its archives slowly, so the screen stays up a while.
        var script = m_Folder.Write("loading.txt", $"""
            wait Main/LoadingScreen/Title
            frames 3
            screenshot {shot}
            """);

        var run = VirtualDisplay.RunDll(DemoDll, "--root", m_Folder.Root, "--input", script, "--run-seconds", "30");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var image = PngImage.Load(shot);
        Assert.Equal((0x1B, 0x23, 0x30), ToTuple(image[10, 10]));
        Assert.True(InkMask.Of(image, new Rect(0, 170, 960, 70)).Count >= 500, "the loading screen shows no name");
    }

    private static string DemoDll => Path.Combine(AppContext.BaseDirectory, "Demo.dll");

    /// <summary>Runs the demo until its log shows the game's boot; gives the log.</summary>
    private string RunUntilBooted(params string[] args)
    {
        var run = ChildProcess.RunDll(DemoDll, [.. args, "--run-seconds", "120", "--run-until", "加载游戏层GameBoot预制完成"]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var log = File.ReadAllText(m_Folder.PathOf("persistent.player/player.log"));
        Assert.Contains("加载游戏层GameBoot预制完成", log);
        return log;
    }

    private static (int, int, int) ToTuple((byte R, byte G, byte B) p) => (p.R, p.G, p.B);
}
