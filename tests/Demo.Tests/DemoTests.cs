using System.Runtime.Loader;
using Engine;
using Engine.UI;
using TestSupport;

namespace Demo.Tests;

public sealed class DemoTests : IDisposable
{
    private readonly TempFolder m_Folder = new("demo-test-");

    public void Dispose() => m_Folder.Dispose();

    private static string Dll(string line) => "[HotUpdate::LoadDll] " + line;

    // One run per process: the launcher's module sets and configuration live for the process.
    [Fact]
    public void HeadlessDemoLoadsTheModulesInOrderAndStartsAGameThatReacts()
    {
        using var log = new LogRecorder();

        var exitCode = Program.Main(["--root", m_Folder.Root, "--headless", "--run-seconds", "3"]);

        Assert.Equal(0, exitCode);
        // The demo's own loopback server answered the remote checks before the modules loaded.
        var remote = log.Lines.ToList().IndexOf("RemoteVersion1.0.0");
        Assert.True(remote >= 0, "the remote version list was not taken in");
        Assert.Contains("远端版本version.dis:【1.0.0\n】", log.Lines);
        Assert.True(remote < log.Lines.ToList().IndexOf(Dll("load DemoGameCore bytes")));
        Assert.Contains("LoadMetadataForAOTAssembly:Engine.dll. mode:SuperSet ret:OK", log.Lines);
        Assert.Equal(
            [Dll("load DemoGameCore bytes"), Dll("load DemoGameCore success"), Dll("load DemoGame bytes"), Dll("load DemoGame success")],
            log.Lines.Where(l => l.StartsWith("[HotUpdate::LoadDll]", StringComparison.Ordinal)).ToList());
        Assert.Equal(1, log.Count("加载游戏层GameBoot预制完成"));
        Assert.Empty(log.LinesAt(LogLevel.Error).Concat(log.LinesAt(LogLevel.Exception)));
        Assert.Contains("加载游戏层GameBoot预制完成", File.ReadAllText(m_Folder.PathOf("persistent/player.log")));

        // The game came through the launcher, not from beside the player.
        var game = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == "DemoGame");
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(game));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "DemoGame.dll")));

        var boot = Player.Current.FindRoot("GameBoot")!;
        Assert.Contains("1.0.0", boot.FindChild("Version")!.GetComponent<TextLabel>()!.text);
        var taps = boot.FindChild("Card/Taps")!.GetComponent<TextLabel>()!;
        var tap = boot.FindChild("Card/TapButton")!.GetComponent<Button>()!;
        for (var i = 0; i < 6; i++)
            tap.Click();
        Assert.Equal("点击了 6 次 · 6 taps", taps.text);
        Assert.Equal("等级 Rank: 学徒 Apprentice", boot.FindChild("Card/Rank")!.GetComponent<TextLabel>()!.text);
        boot.FindChild("Card/ResetButton")!.GetComponent<Button>()!.Click();
        Assert.Equal("还没有点击 · No taps yet", taps.text);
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
        foreach (var (bundle, template) in new[] { (DemoPackage.BOOT_BUNDLE, DemoPackage.BOOT_TEMPLATE), (DemoPackage.LAUNCHER_BUNDLE, DemoPackage.LAUNCHER_TEMPLATE) })
        {
            var bytes = File.ReadAllBytes(Path.Combine(package, bundle));
            var entry = Assert.Single(BundleFormat.Read(bytes, 12, 0));
            Assert.Equal(template, entry.Path);
        }
    }
}
