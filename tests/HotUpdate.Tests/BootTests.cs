using System.Text.Json.Nodes;
using Engine;
using TestSupport;
using static HotUpdate.Tests.BootFixture;

namespace HotUpdate.Tests;

public class BootTests
{
    private const string PROMPT = "当前安装包版本过低，请下载最新新安装包\"";

    public static TheoryData<PlayerPlatform, string?, string?> UnusableConfigurations => new()
    {
        { PlayerPlatform.AndroidPlayer, null, "1.0.0\n" },
        { PlayerPlatform.AndroidPlayer, "[1, 2]", "1.0.0\n" },
        { PlayerPlatform.AndroidPlayer, """{"enable":true}""", null },
        { PlayerPlatform.AndroidPlayer, """{"enable":true}""", "" },
        { PlayerPlatform.LinuxPlayer, """{"enable":true}""", "1.0.0\n" },
    };

    [Theory]
    [MemberData(nameof(UnusableConfigurations))]
    public void An_unusable_configuration_runs_only_the_game_boot(PlayerPlatform platform, string? clientJson, string? versionText)
    {
        using var t = new TestPlayer(platform);
        WritePackage(t, clientJson, versionText);
        var scene = new LauncherScene();
        LauncherScene.AddBoot<HotUpdateBoot>();

        t.RunUntil(() => !scene.Screen.ActiveSelf);

        Assert.Equal(1, t.Log.LinesAt(LogLevel.Error).Count(l => l == CONFIG_FAILED_LINE));
        Assert.DoesNotContain(MODULES_PHASE_LINE, t.Log.Lines);
        Assert.Contains("GameBoot load bundle failed", t.Log.Lines);
        Assert.False(scene.BoxShown);
    }

    [Theory]
    [InlineData("\"enable\":false,")]
    [InlineData("")]
    [InlineData("\"enable\":\"true\",")]
    [InlineData("\"enable\":1,")]
    [InlineData("\"enable\":null,")]
    public void Without_enable_true_only_the_code_modules_and_the_game_boot_run(string enableMember)
    {
        using var server = new Server();
        using var t = new TestPlayer();
        WritePackage(t, "{" + enableMember + "\"remote_url\":\"" + server.Url + "\"}");
        HotUpdateConfig.Instance.CurrentVersion = "untouched";
        var scene = new LauncherScene();
        LauncherScene.AddBoot<HotUpdateBoot>();

        t.RunUntil(() => !scene.Screen.ActiveSelf);

        var lines = t.Log.Lines.ToList();
        var modules = lines.IndexOf(MODULES_PHASE_LINE);
        Assert.InRange(modules, 0, lines.IndexOf(BUNDLE_LOAD_LINE) - 1);
        Assert.Equal(enableMember.Length == 0 ? 1 : 0, t.Log.Count("找不到客户端配置（client.json）中 key:enable"));
        Assert.Equal("untouched", HotUpdateConfig.Instance.CurrentVersion);
        Assert.False(server.WasContacted);
        Assert.False(scene.BoxShown);
    }

    [Fact]
    public void With_enable_true_the_environment_phase_runs_before_the_code_modules_and_the_game_boot()
    {
        using var server = new TestHttpServer();
        using var t = new TestPlayer();
        // The newest version is the installed one, so the patch phase has nothing to fetch.
        server.WriteFile("version.dis", "0.9.0\n1.0.0\n");
        var remoteCfg = server.WriteFile("remote_config.dis", $$"""{"download_patch_url":"{{server.Url("patch")}}","download_version_url":"{{server.Url("version.dis")}}"}""");
        WritePackage(t, "{\"enable\":true,\"remote_url\":\"" + remoteCfg + "\"}");
        t.WritePackage(GAME_BOOT_BUNDLE, BootFixture.Bundle(GAME_BOOT_ASSET));
        int? versionRequestsAtModules = null;
        void OnLog(string text, string stack, LogLevel level)
        {
            if (LogRecorder.StripPrefix(text) == MODULES_PHASE_LINE)
                versionRequestsAtModules = server.RequestCount("version.dis");
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            var scene = new LauncherScene();
            LauncherScene.AddBoot<HotUpdateBoot>();

            t.RunUntilReal(() => !scene.Screen.ActiveSelf, TimeSpan.FromSeconds(30));

            Assert.Equal(1, versionRequestsAtModules);
            Assert.Equal("1.0.0", HotUpdateConfig.Instance.RemoteVersion);
            Assert.NotNull(t.Player.FindRoot("GameBoot"));
            Assert.False(scene.BoxShown);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    public static TheoryData<string, string?> HostileAnswers => new()
    {
        // what the server or the settings store holds, the text of the box ({0}: the server; null: the game boots)
        // A mirror list holding a lone surrogate written as an escape threw out of the step at its first use.
        { "surrogate in the remote configuration", "获取远端配置文件失败\n remoteUrl:{0}/remote_config.dis" },
        // A version list too long to record.
        { "long version list", "获取远端配置文件失败\n versionUrl:{0}/version.dis" },
        // A cached client configuration of the same kind is dropped, and the packaged one boots.
        { "surrogate in the cached configuration", null },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void A_hostile_answer_ends_in_the_retry_box_and_never_in_a_dead_loading_screen(string answer, string? box)
    {
        using var server = new TestHttpServer();
        using var t = new TestPlayer();
        var versions = answer == "long version list" ? "0.9.0\n" + new string('9', 1 << 20) + "\n1.0.0\n" : "0.9.0\n1.0.0\n";
        server.WriteFile("version.dis", versions);
        var mirrors = answer == "surrogate in the remote configuration" ? "[\"\\udc00\"]" : "[]";
        var remoteCfg = server.WriteFile("remote_config.dis", $$"""{"download_patch_url":"{{server.Url("patch")}}","download_patch_urls":{{mirrors}},"download_version_url":"{{server.Url("version.dis")}}"}""");
        WritePackage(t, "{\"enable\":true,\"remote_url\":\"" + remoteCfg + "\"}");
        t.WritePackage(GAME_BOOT_BUNDLE, BootFixture.Bundle(GAME_BOOT_ASSET));
        if (answer == "surrogate in the cached configuration")
            Settings.SetString("__HOTUPDATE_CONFIG_CACHE__", """{"enable":true,"remote_url":["\udc00"]}""");
        var scene = new LauncherScene();
        LauncherScene.AddBoot<HotUpdateBoot>();

        t.RunUntilReal(() => scene.BoxShown || !scene.Screen.ActiveSelf, TimeSpan.FromSeconds(30));

        Assert.Equal(box == null ? null : string.Format(box, server.BaseUrl), scene.BoxShown ? scene.UI.MsgBoxCotnent.text : null);
        Assert.Equal(box == null, t.Player.FindRoot("GameBoot") != null);
    }

    [Fact]
    public void Startup_runs_a_tenth_of_a_second_after_the_start()
    {
        using var t = new TestPlayer();
        WritePackage(t, """{"enable":false}""");
        var scene = new LauncherScene();
        var boot = LauncherScene.AddBoot<FailingBoot>();

        t.Frames(6);
        Assert.Equal(0, boot.Startups);
        t.RunUntil(() => boot.Startups == 1);
        Assert.InRange(t.Clock.RealTimeSinceStartup, 0.1, 0.1 + 3.0 / 60);
    }

    [Theory]
    [InlineData(HUErrorCode.E_OK)]
    [InlineData(HUErrorCode.E_HTTP_HEADER_FAIL)]
    public void A_failed_step_is_shown_by_every_gate_around_it_and_a_retry_starts_afresh(int code)
    {
        using var t = new TestPlayer();
        WritePackage(t, """{"enable":false}""");
        var scene = new LauncherScene();
        var boot = LauncherScene.AddBoot<FailingBoot>(b => b.FailCode = code);
        var errorLine = "【热更新错误】：" + boot.FailText;

        t.RunUntil(() => scene.BoxShown);
        t.Frames(3);

        Assert.Equal(2, t.Log.LinesAt(LogLevel.Error).Count(l => l == errorLine));
        Assert.Equal(0, boot.LaterSteps);
        Assert.Equal("提示", scene.UI.MsgBoxTitle.text);
        Assert.Equal(boot.FailText, scene.UI.MsgBoxCotnent.text);
        Assert.Equal("重试", scene.ButtonText(0));
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(scene.ButtonShown));

        scene.Button(0).Click();

        Assert.False(scene.BoxShown);
        Assert.Equal(2, boot.Startups);
        t.RunUntil(() => scene.BoxShown);
        t.Frames(3);
        Assert.Equal(new (string?, int)[] { ("", 0), ("", 0) }, boot.StepEntries);
        Assert.Equal(4, t.Log.Count(errorLine));
        Assert.Equal(0, boot.LaterSteps);
    }

    public static TheoryData<string, string> ThrowingSteps => new()
    {
        // where the step throws, the text of the box
        { "when called", ThrowingBoot.MESSAGE },
        { "at its first resume", ThrowingBoot.MESSAGE },
        { "after a wait", ThrowingBoot.MESSAGE },
        // The routine it waits on throws: the step itself is left behind, waiting, and must be released.
        { "in a routine it waits on", ThrowingBoot.MESSAGE },
        // A step that reported its failure and then threw keeps its own text.
        { "after setting its own text", "解压补丁[1.0.1]失败" },
    };

    [Theory]
    [MemberData(nameof(ThrowingSteps))]
    public void An_exception_out_of_a_step_is_a_failure_of_that_step_with_the_retry_box(string throwAt, string text)
    {
        using var t = new TestPlayer();
        WritePackage(t, """{"enable":false}""");
        var scene = new LauncherScene();
        var boot = LauncherScene.AddBoot<ThrowingBoot>(b => b.ThrowAt = throwAt);

        t.RunUntil(() => scene.BoxShown);
        t.Frames(3);

        Assert.Equal(2, t.Log.LinesAt(LogLevel.Error).Count(l => l == "【热更新错误】：" + text));
        Assert.Single(t.Log.LinesAt(LogLevel.Exception), l => l.StartsWith("System.InvalidOperationException: " + ThrowingBoot.MESSAGE, StringComparison.Ordinal));
        Assert.Equal("提示", scene.UI.MsgBoxTitle.text);
        Assert.Equal(text, scene.UI.MsgBoxCotnent.text);
        Assert.Equal("重试", scene.ButtonText(0));
        Assert.Equal(0, boot.LaterSteps);
        Assert.Equal(throwAt != "when called", boot.Released);

        scene.Button(0).Click();

        Assert.Equal(2, boot.Startups);
        t.RunUntil(() => scene.BoxShown);
        Assert.Equal(text, scene.UI.MsgBoxCotnent.text);
    }

    [Fact]
    public void A_retry_leaves_the_failed_run_to_run_out_beside_the_new_one()
    {
        using var t = new TestPlayer();
        WritePackage(t, """{"enable":false}""");
        var scene = new LauncherScene();
        var boot = LauncherScene.AddBoot<FailingBoot>(b => b.TailFrames = 5);
        t.RunUntil(() => scene.BoxShown);

        scene.Button(0).Click();

        Assert.Equal(2, boot.Startups);
        Assert.Equal(0, boot.RunsEnded);
        t.RunUntil(() => boot.RunsEnded == 2);
        Assert.Equal(0, boot.LaterSteps);
    }

    public static TheoryData<string?, string?> DownloadPages => new()
    {
        { "HTTP://Example.COM", "http://example.com/" },
        { "https://example.com/新 包?v=1", "https://example.com/%E6%96%B0%20%E5%8C%85?v=1" },
        { null, null },
        { "", null },
        { "download page", null },
        { "file:///etc/passwd", null },
        { "/usr/bin/xterm", null },
    };

    [Theory]
    [MemberData(nameof(DownloadPages))]
    public void A_package_too_old_offers_the_download_page_then_boots_again(string? url, string? opened)
    {
        using var t = new TestPlayer();
        WritePackage(t, """{"enable":false}""");
        HotUpdateConfig.Instance.RemoteCfg = new OrderedDictionary<string, JsonNode?>();
        if (url != null)
            HotUpdateConfig.Instance.RemoteCfg["web_download_url"] = url;
        var scene = new LauncherScene();
        var boot = LauncherScene.AddBoot<FailingBoot>(b => b.FailCode = HUErrorCode.E_VERSION_LOW);

        t.RunUntil(() => scene.BoxShown);
        t.Frames(3);

        var error = "【热更新错误】：" + boot.FailText;
        var download = "DoDownloadApkFromWeb() url = " + url;
        // Each showing looks the page up, fills the box and then logs the address.
        var showing = url == null ? new[] { error, "找不到远端配置中 key:web_download_url", download } : new[] { error, download };
        Assert.Equal(showing.Concat(showing), t.Log.LinesAt(LogLevel.Error).SkipWhile(l => l != error));
        Assert.Equal("提示", scene.UI.MsgBoxTitle.text);
        Assert.Equal(PROMPT, scene.UI.MsgBoxCotnent.text);
        Assert.Equal("跳转", scene.ButtonText(0));
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(scene.ButtonShown));

        scene.Button(0).Click();

        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, t.OpenedUrls);
        Assert.False(scene.BoxShown);
        Assert.Equal(2, boot.Startups);
        t.RunUntil(() => scene.BoxShown);
        Assert.Equal(PROMPT, scene.UI.MsgBoxCotnent.text);
    }

    [Fact]
    public void ResetGame_destroys_the_game_boot_object_and_boots_again()
    {
        using var t = new TestPlayer();
        WritePackage(t, """{"enable":false}""");
        t.WritePackage(GAME_BOOT_BUNDLE, BootFixture.Bundle(GAME_BOOT_ASSET));
        var scene = new LauncherScene();
        var boot = LauncherScene.AddBoot<IdleBoot>();
        var phase = boot.StartRoutine(boot.LoadGameBoot());
        t.RunUntil(() => phase.IsDone);
        var first = boot.GameBoot;

        boot.ResetGame();
        t.RunUntil(() => t.Log.Count("加载游戏层GameBoot预制完成") == 2);

        Assert.True(first != null && !SceneObject.Exists(first));
        Assert.True(SceneObject.Exists(boot.GameBoot));
        Assert.Single(t.Player.Roots, r => r.Name == "GameBoot");
        Assert.Contains(MODULES_PHASE_LINE, t.Log.Lines);
    }
}
