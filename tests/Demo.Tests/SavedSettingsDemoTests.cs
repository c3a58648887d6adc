using System.Text.Json.Nodes;
using DesktopPlayer.Tests;
using TestSupport;

namespace Demo.Tests;

/// <summary>The demo as a person meets it after saving the settings in the game: each start a process of its own.</summary>
public sealed class SavedSettingsDemoTests : IDisposable
{
    // The patched game's background; the loading screen's is #1B2330.
    private static readonly (byte, byte, byte) s_PatchedGame = (0x3A, 0x24, 0x50);

    private readonly TempFolder m_Folder = new("demo-saved-");

    public void Dispose() => m_Folder.Dispose();

    [SkippableFact]
    public void A_configuration_saved_in_the_editor_still_reaches_the_demo_server_at_the_next_start()
    {
        Skip.If(VirtualDisplay.NoDisplayReason() != null, VirtualDisplay.NoDisplayReason());
        // The second row is "remote_url": a letter typed and taken back leaves its text, and the save stores
        // the whole configuration, this run's server address included, as the override of later starts.
        var script = m_Folder.Write("save.txt", $"""
            {ConfigPanelWindowTests.OPEN_EDITOR_ROWS}
            click 634 140
            type x
            key backspace
            click Main/Settings/Buttons/SaveQuit
            wait Main/MsgBox
            frames 2
            click Main/MsgBox/Dialog/Buttons/Button0
            frames 2
            click Main/Settings/Buttons/SaveQuit
            frames 2
            """);
        var saving = VirtualDisplay.RunDll(DemoDll, "--root", m_Folder.Root, "--input", script, "--run-seconds", "120");
        Assert.True(saving.ExitCode == 0, saving.Output + saving.Errors);
        var settings = JsonNode.Parse(File.ReadAllText(m_Folder.PathOf("persistent.player/player-settings.json")))!;
        var saved = JsonNode.Parse(settings["__HOTUPDATE_CONFIG_CACHE__"]!.GetValue<string>())!;
        var packaged = JsonNode.Parse(File.ReadAllText(m_Folder.PathOf("package/client.json")))!;
        Assert.Equal(packaged["remote_url"]!.GetValue<string>(), saved["remote_url"]!.GetValue<string>());
        var shot = m_Folder.PathOf("game.png");

        var next = VirtualDisplay.RunDll(DemoDll, "--root", m_Folder.Root, "--run-seconds", "40", "--run-until", "加载游戏层GameBoot预制完成", "--screenshot", shot);

        Assert.True(next.ExitCode == 0, next.Output + next.Errors);
        var log = File.ReadAllText(m_Folder.PathOf("persistent.player/player.log"));
        Assert.DoesNotContain("获取远端配置文件失败", log);
        Assert.Contains("当前是最新版本[1.0.2],无需更新补丁", log);
        // The game is up, with no box over a loading screen.
        var image = PngImage.Load(shot);
        Assert.Equal(s_PatchedGame, image[10, 10]);
    }

    private static string DemoDll => Path.Combine(AppContext.BaseDirectory, "Demo.dll");
}
