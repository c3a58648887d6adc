using System.Text.Json;
using DesktopPlayer.Tests;
using Engine;
using TestSupport;

namespace Demo.Tests;

/// <summary>The game's version line after an update, with the remote checks on and off: each start a process of its own.</summary>
public sealed class VersionInEffectDemoTests : IDisposable
{
    private static readonly Rect s_VersionLine = new(0, 110, 960, 28);

    private readonly TempFolder m_Folder = new("demo-version-");

    public void Dispose() => m_Folder.Dispose();

    [SkippableTheory]
    // The demo's own switch: the package's configuration turns the remote checks off.
    [InlineData("--offline")]
    // The remote checks switched off in the editor: the saved override sets "enable" to false.
    [InlineData("override")]
    public async Task Without_the_remote_checks_the_game_shows_the_patched_version_it_runs(string off)
    {
        Skip.If(VirtualDisplay.NoDisplayReason() != null, VirtualDisplay.NoDisplayReason());
        await using var server = await DemoServer.StartAsync(m_Folder.PathOf("server"), AppContext.BaseDirectory, null);
        // Until the game's fast hotfix is over, so that both starts show the same notice.
        var online = Shot("online.png", "免补丁文件hotfix.json配置:", "--remote-url", server.RemoteConfigUrl);
        string[] args = ["--remote-url", server.RemoteConfigUrl];
        if (off == "--offline")
            args = ["--offline"];
        else
            File.WriteAllText(m_Folder.PathOf("persistent.player/player-settings.json"), JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["__HOTUPDATE_CONFIG_CACHE__"] = """{"enable":false,"remote_url":"http://127.0.0.1:1/remote_config.dis"}""",
            }));

        var offline = Shot("offline.png", "加载游戏层GameBoot预制完成", args);

        Assert.DoesNotContain("远端配置remote_config.dis", File.ReadAllText(m_Folder.PathOf("persistent.player/player.log")));
        // The same text draws the same pixels: the online start shows "1.0.2", the version it chose.
        var line = InkMask.Of(offline, s_VersionLine);
        Assert.True(line.Count >= 100, "no version line");
        Assert.Equal(0, line.DifferenceFrom(InkMask.Of(online, s_VersionLine)));
    }

    private PngImage Shot(string name, string until, params string[] args)
    {
        var shot = m_Folder.PathOf(name);
        var run = VirtualDisplay.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"),
            ["--root", m_Folder.Root, .. args, "--run-seconds", "120", "--run-until", until, "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return PngImage.Load(shot);
    }
}
