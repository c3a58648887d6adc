using Engine;
using TestSupport;
using static HotUpdate.Tests.BootFixture;

namespace HotUpdate.Tests;

public class BootExTests
{
    private const string LAUNCHER_COPY = "Launcher" + SceneObject.COPY_SUFFIX;

    private static ObservedBootEx StartBootEx(TestPlayer t, bool disableHotUpdate)
    {
        t.WritePackage(LAUNCHER_BUNDLE, BootFixture.Bundle(LAUNCHER_ASSET, header: 12, templateName: "Launcher"));
        t.Player.TargetFrameRate = 30;
        return LauncherScene.AddBoot<ObservedBootEx>(b =>
        {
            b.disableHotUpdate = disableHotUpdate;
            b.useEncrypt = true;
        });
    }

    [Fact]
    public void The_local_boot_chooses_the_version_loads_the_modules_and_starts_the_launcher_without_a_server()
    {
        using var server = new Server();
        using var t = new TestPlayer();
        // No "enable" key: the local boot reads no key of the configuration, so no lookup error appears.
        WritePackage(t, "{\"remote_url\":\"" + server.Url + "\"}", "1.0.3\n");
        HotUpdateConfig.Instance.CurrentVersion = null;
        var scene = new LauncherScene();
        var boot = StartBootEx(t, disableHotUpdate: true);

        t.RunUntil(() => !scene.Screen.ActiveSelf);

        Assert.Equal(60, AppInfo.TargetFrameRate);
        Assert.Equal("1.0.3", HotUpdateConfig.Instance.CurrentVersion);
        var texts = t.Log.Entries.Select(e => e.Text).ToList();
        var modules = t.Log.Lines.ToList().IndexOf(MODULES_PHASE_LINE);
        Assert.InRange(modules, 0, texts.IndexOf("LoadGameBoot") - 1);
        Assert.Contains(t.Log.Entries, e => e.Text == "LoadGameBoot" && e.Level == LogLevel.Info);
        Assert.Equal(LAUNCHER_COPY, boot.GameBoot?.Name);
        Assert.False(t.Log.Has("加载游戏层GameBoot预制完成"));
        Assert.DoesNotContain(t.Log.Lines, l => l.StartsWith("找不到客户端配置", StringComparison.Ordinal));
        Assert.False(server.WasContacted);
        Assert.False(scene.BoxShown);
    }

    [Fact]
    public void The_local_boot_without_a_configuration_starts_only_the_launcher()
    {
        using var t = new TestPlayer();
        WritePackage(t, null);
        var scene = new LauncherScene();
        var boot = StartBootEx(t, disableHotUpdate: true);

        t.RunUntil(() => !scene.Screen.ActiveSelf);

        Assert.Equal(60, AppInfo.TargetFrameRate);
        Assert.True(t.Log.Has(CONFIG_FAILED_LINE));
        Assert.DoesNotContain(MODULES_PHASE_LINE, t.Log.Lines);
        Assert.Equal(LAUNCHER_COPY, boot.GameBoot?.Name);
    }

    [Fact]
    public void With_hot_update_the_base_boot_runs_and_its_last_phase_starts_the_launcher()
    {
        using var t = new TestPlayer();
        WritePackage(t, """{"enable":false}""");
        var scene = new LauncherScene();
        var boot = StartBootEx(t, disableHotUpdate: false);

        t.RunUntil(() => !scene.Screen.ActiveSelf);

        Assert.Equal(60, AppInfo.TargetFrameRate);
        Assert.Contains(MODULES_PHASE_LINE, t.Log.Lines);
        Assert.Contains(t.Log.Entries, e => e.Text == "LoadGameBoot");
        Assert.Equal(LAUNCHER_COPY, boot.GameBoot?.Name);
        Assert.Null(t.Player.FindRoot("GameBoot"));
    }

    [Fact]
    public void With_hot_update_a_remote_failure_shows_the_retry_box_and_starts_nothing()
    {
        using var t = new TestPlayer();
        WritePackage(t, "{\"enable\":true,\"remote_url\":\"" + TestHttpServer.RefusedUrl("remote_config.dis") + "\"}");
        var scene = new LauncherScene();
        var boot = StartBootEx(t, disableHotUpdate: false);

        t.RunUntilReal(() => scene.BoxShown, TimeSpan.FromSeconds(30));
        t.Frames(3);

        Assert.Equal(60, AppInfo.TargetFrameRate);
        Assert.Equal("重试", scene.ButtonText(0));
        Assert.DoesNotContain(MODULES_PHASE_LINE, t.Log.Lines);
        Assert.Null(boot.GameBoot);
        Assert.True(scene.Screen.ActiveSelf);
    }
}
