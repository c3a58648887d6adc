using Engine;
using TestSupport;
using static HotUpdate.Tests.BootFixture;

namespace HotUpdate.Tests;

public class GameBootTests
{
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 12, false)]
    [InlineData(true, 12, true)]
    public void The_boot_object_is_created_from_the_bundle_at_the_offset_useEncrypt_chooses(bool useEncrypt, int header, bool persistent)
    {
        using var t = new TestPlayer();
        var bundle = BootFixture.Bundle(GAME_BOOT_ASSET, header);
        if (persistent)
            t.WritePersist(GAME_BOOT_BUNDLE, bundle);
        else
            t.WritePackage(GAME_BOOT_BUNDLE, bundle);
        var scene = new LauncherScene();
        var boot = LauncherScene.AddBoot<IdleBoot>(b => b.useEncrypt = useEncrypt);

        var phase = boot.StartRoutine(boot.LoadGameBoot());
        t.RunUntilReal(() => phase.IsDone, TimeSpan.FromSeconds(10));

        Assert.NotNull(boot.GameBoot);
        Assert.Equal("GameBoot", boot.GameBoot.Name);
        Assert.Null(boot.GameBoot.Parent);
        Assert.NotNull(boot.GameBoot.FindChild("Child"));
        Assert.True(t.Log.Has("加载游戏层GameBoot预制完成"));
        Assert.Equal("开始启动游戏...", scene.UI.textLoadingTips.text);
        Assert.False(scene.Screen.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "GameBoot load bundle failed")]
    [InlineData(true, "GameBoot load asset failed")]
    public void A_missing_bundle_or_template_is_only_logged_and_the_screen_still_hides(bool bundleExists, string line)
    {
        using var t = new TestPlayer();
        if (bundleExists)
            t.WritePackage(GAME_BOOT_BUNDLE, BundleWithout(GAME_BOOT_ASSET));
        var scene = new LauncherScene();
        var boot = LauncherScene.AddBoot<IdleBoot>();

        var phase = boot.StartRoutine(boot.LoadGameBoot());
        t.RunUntil(() => phase.IsDone);

        Assert.Equal(new[] { line }, t.Log.LinesAt(LogLevel.Error));
        Assert.Null(boot.GameBoot);
        Assert.False(scene.Screen.ActiveSelf);
        Assert.False(scene.BoxShown);
    }

    [Fact]
    public void A_template_the_engine_cannot_build_still_hides_the_screen()
    {
        using var t = new TestPlayer();
        var image = new BundleBuilder().AddTemplate(GAME_BOOT_ASSET, """{ "name": "Boot", "components": [ { "type": "NoSuch.Component" } ] }""").ToBytes();
        t.WritePackage(GAME_BOOT_BUNDLE, image);
        var scene = new LauncherScene();
        var boot = LauncherScene.AddBoot<IdleBoot>();

        var phase = boot.StartRoutine(boot.LoadGameBoot());
        t.RunUntil(() => phase.IsDone);

        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("NoSuch.Component"));
        Assert.Null(boot.GameBoot);
        Assert.False(scene.Screen.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_bundle_is_unloaded_only_once_its_object_exists(bool holdsTemplate, bool unloaded)
    {
        using var t = new TestPlayer();
        var bytes = holdsTemplate ? BootFixture.Bundle(GAME_BOOT_ASSET) : BundleWithout(GAME_BOOT_ASSET);
        var bundle = Engine.Bundle.LoadFromBytes(bytes, 0, 0, "test")!;
        var boot = LauncherScene.AddBoot<IdleBoot>();

        boot.OnGameBootBundle(bundle);

        Assert.Equal(unloaded, bundle.IsUnloaded);
        Assert.Equal(holdsTemplate, SceneObject.Exists(boot.GameBoot));
    }

    [Fact]
    public void A_second_game_boot_replaces_the_reference_and_leaves_the_first_object()
    {
        using var t = new TestPlayer();
        var boot = LauncherScene.AddBoot<IdleBoot>();

        boot.OnGameBootBundle(Engine.Bundle.LoadFromBytes(BootFixture.Bundle(GAME_BOOT_ASSET), 0, 0, "a"));
        var first = boot.GameBoot;
        boot.OnGameBootBundle(Engine.Bundle.LoadFromBytes(BootFixture.Bundle(GAME_BOOT_ASSET), 0, 0, "b"));

        Assert.NotSame(first, boot.GameBoot);
        Assert.True(SceneObject.Exists(first));
        Assert.Equal(2, t.Player.Roots.Count(r => r.Name == "GameBoot"));
    }

    [Fact]
    public void DeployGS_ends_at_once()
    {
        using var t = new TestPlayer();
        var boot = LauncherScene.AddBoot<IdleBoot>();

        Assert.False(boot.DeployGS().MoveNext());
    }
}
