using System.Runtime.Loader;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using TestSupport;

namespace Demo.Tests;

public sealed class DemoTests : IDisposable
{
    private readonly TempFolder m_Folder = new("demo-test-");

    public void Dispose() => m_Folder.Dispose();

    private static string Dll(string line) => "[HotUpdate::LoadDll] " + line;

    // One run per process: the launcher's module sets and configuration live for the process. The
    // demo's server runs here without its rate limit, so the update is over in moments.
    [Fact]
    public async Task HeadlessDemoUpdatesToTheNewestVersionThenLoadsTheModulesInOrderAndStartsThePatchedGame()
    {
        await using var server = await DemoServer.StartAsync(m_Folder.PathOf("server"), AppContext.BaseDirectory, null);
        using var log = new LogRecorder();
        var persistent = m_Folder.PathOf("persistent");

        // The game runs the fast hotfix once it is up; its record line is the run's last.
        var exitCode = Program.Main(["--root", m_Folder.Root, "--remote-url", server.RemoteConfigUrl, "--headless", "--run-seconds", "120", "--run-until", "免补丁文件hotfix.json配置:"]);

        Assert.Equal(0, exitCode);
        var lines = log.Lines.ToList();
        Assert.Contains("远端版本version.dis:【1.0.0\n1.0.1\n1.0.2\n】", lines);
        // The whole chain, in order: each archive downloaded in full and its digest matched, then both
        // unpacked, the downloads removed and the new version recorded, before any module loads.
        string[] chain =
        [
            "RemoteVersion1.0.2",
            "DownLoadAllPatch 开始下载补丁",
            Finished(server, "patch_Android_1.0.0_1.0.1.zip"),
            "下载补丁包完成 [0/2]：1.0.1",
            Finished(server, "patch_Android_1.0.1_1.0.2.zip"),
            "下载补丁包完成 [1/2]：1.0.2",
            "UnzipAllPatchs 开始解压补丁",
            "解压补丁包完成 ：" + persistent + "/Download/patch_Android_1.0.0_1.0.1.zip",
            "解压补丁包完成 ：" + persistent + "/Download/patch_Android_1.0.1_1.0.2.zip",
            "OnUpdateCompleted 更新补丁结束",
            Dll("load DemoGameCore bytes"),
            "加载游戏层GameBoot预制完成",
        ];
        var at = chain.Select(line => lines.IndexOf(line)).ToList();
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), "missing or out of order: " + string.Join(" | ", chain.Where((_, i) => at[i] < 0)) + "\n" + string.Join("\n", lines));
        Assert.Equal(1, log.Count("加载游戏层GameBoot预制完成"));
        Assert.Empty(log.LinesAt(LogLevel.Error).Concat(log.LinesAt(LogLevel.Exception)).Concat(log.LinesAt(LogLevel.Warning)));
        Assert.Contains("加载游戏层GameBoot预制完成", File.ReadAllText(m_Folder.PathOf("persistent.player/player.log")));
        Assert.Equal("1.0.0\n1.0.1\n1.0.2\n", File.ReadAllText(Path.Combine(persistent, "version.txt")));
        Assert.False(Directory.Exists(Path.Combine(persistent, "Download")));

        // The first patch's game module replaced the package's; the package's DemoGameCore still serves.
        Assert.Contains("LoadMetadataForAOTAssembly:Engine.dll. mode:SuperSet ret:OK", lines);
        Assert.Equal(
            [Dll("load DemoGameCore bytes"), Dll("load DemoGameCore success"), Dll("load DemoGame bytes"), Dll("load DemoGame success")],
            lines.Where(l => l.StartsWith("[HotUpdate::LoadDll]", StringComparison.Ordinal)).ToList());
        Assert.Contains("[HotUpdate::LoadData] DLL/DemoGame.dll.bytes from persist " + persistent + "/DLL/DemoGame.dll.bytes", lines);
        Assert.Contains("[HotUpdate::LoadData] DLL/DemoGameCore.dll.bytes from ApkFiles", lines);
        Assert.Contains("[HotUpdate::LoadResPack] LoadResPack from " + persistent + "/" + DemoPackage.BOOT_BUNDLE, lines);

        // The game came through the launcher, not from beside the player.
        var game = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == "DemoGame");
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(game));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "DemoGame.dll")));

        // What a player sees changed: the patched module's look and line, the new boot bundle's banner.
        var boot = Player.Current.FindRoot("GameBoot")!;
        Assert.Equal(Rgba.Parse("#3A2450"), boot.GetComponent<Panel>()!.color);
        Assert.Equal("新界面来自补丁 1.0.1 的代码 · New look: code from patch 1.0.1", boot.FindChild("News")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(DemoServerContent.BANNER, boot.FindChild("Banner")!.GetComponent<TextLabel>()!.text);
        Assert.Contains("1.0.2", boot.FindChild("Version")!.GetComponent<TextLabel>()!.text);
        // The fast hotfix of 1.0.2 brought the game's notice into "/GS" without a patch archive.
        Assert.Equal("公告 Notice: " + DemoServerContent.HOTFIX_NOTICE, boot.FindChild("Notice")!.GetComponent<TextLabel>()!.text);
        Assert.Contains("免补丁gs文件更新成功:" + DemoServerContent.HOTFIX_FILE, lines);
        Assert.True(File.Exists(Path.Combine(persistent, "Hotfix/1_0_2/hotfix.json")));
        var taps = boot.FindChild("Card/Taps")!.GetComponent<TextLabel>()!;
        var tap = boot.FindChild("Card/TapButton")!.GetComponent<Button>()!;
        for (var i = 0; i < 6; i++)
            tap.Click();
        Assert.Equal("点击了 6 次 · 6 taps", taps.text);
        Assert.Equal("等级 Rank: 学徒 Apprentice", boot.FindChild("Card/Rank")!.GetComponent<TextLabel>()!.text);
        boot.FindChild("Card/ResetButton")!.GetComponent<Button>()!.Click();
        Assert.Equal("还没有点击 · No taps yet", taps.text);
    }

    /// <summary>The downloader's line for an archive received whole: as many bytes as the server has.</summary>
    private static string Finished(DemoServer server, string archive)
    {
        var length = new FileInfo(Path.Combine(server.Folder, DemoServerContent.PATCH_FOLDER, archive)).Length;
        return $"Finish http download,IsDone:True, m_CurrLength：{length}, totalLength:{length}";
    }

    [Fact]
    public void PackageHoldsWhatTheLauncherReads()
    {
        var package = m_Folder.PathOf("package");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "stale.txt"), "from an earlier build");

        DemoPackage.Build(package, AppContext.BaseDirectory);

        Assert.False(File.Exists(Path.Combine(package, "stale.txt")));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(package, "version.txt")));
        Assert.StartsWith("1.0.0-", File.ReadAllText(Path.Combine(package, "build_info.txt")));
        Assert.True(File.Exists(Path.Combine(package, "Scenes", "Main.scene")));
        var player = JsonNode.Parse(File.ReadAllText(Path.Combine(package, "player.json")))!;
        Assert.Equal((DemoPackage.COMPANY, DemoPackage.PRODUCT), (player["company"]!.GetValue<string>(), player["product"]!.GetValue<string>()));
        foreach (var (bundle, template) in new[] { (DemoPackage.BOOT_BUNDLE, DemoPackage.BOOT_TEMPLATE), (DemoPackage.LAUNCHER_BUNDLE, DemoPackage.LAUNCHER_TEMPLATE) })
        {
            var bytes = File.ReadAllBytes(Path.Combine(package, bundle));
            var entry = Assert.Single(BundleFormat.Read(bytes, 12, 0));
            Assert.Equal(template, entry.Path);
        }
    }
}
