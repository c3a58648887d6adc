using Engine;
using TestSupport;
using static HotUpdate.Tests.BootFixture;

namespace HotUpdate.Tests;

public class BootExTests
{
    private const string LAUNCHER_COPY = "Launcher" + SceneObject.COPY_SUFFIX;

    private static ObservedBootEx StartBootEx(TestPlayer t, bool disableHotUpdate, bool useEncrypt = true)
    {
        t.WritePackage(LAUNCHER_BUNDLE, BootFixture.Bundle(LAUNCHER_ASSET, header: useEncrypt ? 12 : 0, templateName: "Launcher"));
        t.Player.TargetFrameRate = 30;
        return LauncherScene.AddBoot<ObservedBootEx>(b =>
        {
            b.disableHotUpdate = disableHotUpdate;
            b.useEncrypt = useEncrypt;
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
        Assert.InRange(t.Log.Lines.ToList().IndexOf("CurrentVersion:【1.0.3】"), 0, modules - 1);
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
        var boot = StartBootEx(t, disableHotUpdate: true, useEncrypt: false);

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

    [Fact]
    public void The_retry_runs_the_variant_s_own_Startup()
    {
        using var t = new TestPlayer();
        WritePackage(t, "{\"enable\":true,\"remote_url\":\"" + TestHttpServer.RefusedUrl("remote_config.dis") + "\"}");
        var scene = new LauncherScene();
        StartBootEx(t, disableHotUpdate: false);
        t.RunUntilReal(() => scene.BoxShown, TimeSpan.FromSeconds(30));
        t.Frames(3);
        t.Player.TargetFrameRate = 30;

        scene.Button(0).Click();

        Assert.Equal(60, AppInfo.TargetFrameRate);
        t.RunUntilReal(() => scene.BoxShown, TimeSpan.FromSeconds(30));
        Assert.Equal("重试", scene.ButtonText(0));
    }

    [Theory]
    [InlineData(false, "GameBoot load bundle failed")]
    [InlineData(true, "GameBoot load asset failed")]
    public void A_missing_launcher_bundle_or_template_is_only_logged_and_the_screen_still_hides(bool bundleExists, string line)
    {
        using var t = new TestPlayer();
        WritePackage(t, null);
        var scene = new LauncherScene();
        if (bundleExists)
            t.WritePackage(LAUNCHER_BUNDLE, BundleWithout(LAUNCHER_ASSET));
        var boot = LauncherScene.AddBoot<ObservedBootEx>(b => b.disableHotUpdate = true);

        t.RunUntil(() => !scene.Screen.ActiveSelf);

        Assert.Equal(new[] { CONFIG_FAILED_LINE, line }, t.Log.LinesAt(LogLevel.Error).SkipWhile(l => l != CONFIG_FAILED_LINE));
        Assert.Null(boot.GameBoot);
        Assert.False(scene.BoxShown);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_launcher_bundle_is_unloaded_only_once_its_object_exists(bool holdsTemplate, bool unloaded)
    {
        using var t = new TestPlayer();
        var bytes = holdsTemplate ? BootFixture.Bundle(LAUNCHER_ASSET, templateName: "Launcher") : BundleWithout(LAUNCHER_ASSET);
        var bundle = Engine.Bundle.LoadFromBytes(bytes, 0, 0, "test")!;
        var boot = LauncherScene.AddBoot<ObservedBootEx>();

        boot.OnLauncherBundle(bundle);

        Assert.Equal(unloaded, bundle.IsUnloaded);
        Assert.Equal(holdsTemplate, SceneObject.Exists(boot.GameBoot));
        Assert.Equal(holdsTemplate ? LAUNCHER_COPY : null, boot.GameBoot?.Name);
        // No info line for the launcher object.
        Assert.Equal(holdsTemplate ? Array.Empty<string>() : new[] { "GameBoot load asset failed" }, t.Log.Lines);
    }
}
