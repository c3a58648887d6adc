using System.Collections;
using System.Text.Json;
using Engine;
using TestSupport;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

public sealed class EnvPhaseTests : IDisposable
{
    private const string VERSION_LOW = "当前安装包版本过低，请下载最新新安装包";

    private readonly TestPlayer m_Test = new();
    private readonly TestHttpServer m_Server = new();

    public void Dispose()
    {
        m_Server.Dispose();
        m_Test.Dispose();
    }

    /// <summary>A usable package whose client configuration lists <paramref name="remoteUrls"/>, and a boot beside a loading screen.</summary>
    private IdleBoot Prepare(string[] remoteUrls, string version = "1.0.0")
    {
        WriteUsablePackage(m_Test, version, JsonSerializer.Serialize(new { enable = true, remote_url = remoteUrls }));
        Assert.True(Config.InitVersions());
        // What earlier tests took in stays in the process-wide configuration.
        (Config.RemoteCfg, Config.DownloadPatchUrls, Config.RemoteVersion, Config.RemoteVersionText, Config.CurrentVersion) = (null, null, null, null, null);
        _ = new LauncherScene();
        var boot = LauncherScene.AddBoot<IdleBoot>();
        m_Test.Log.Clear();
        return boot;
    }

    /// <summary>Publishes a remote configuration whose version list is served at "version.dis".</summary>
    private string PublishRemoteCfg(string path = "remote_config.dis", string extra = "")
        => m_Server.WriteFile(path, $$"""{"download_patch_url":"{{m_Server.Url("patch")}}","download_patch_urls":[],"announcement_file":"","download_version_url":"{{m_Server.Url("version.dis")}}"{{extra}}}""");

    private void Run(IdleBoot boot, IEnumerator step)
    {
        var routine = boot.StartRoutine(step);
        m_Test.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void MirrorsAreTriedInOrderUntilOneAnswers()
    {
        var slow = m_Server.WriteFile("a/remote_config.dis", """{"from":"a"}""");
        m_Server.Fault("a/remote_config.dis").Delay = TimeSpan.FromSeconds(10);
        var answering = m_Server.WriteFile("b/remote_config.dis", """{"from":"b"}""");
        var unasked = m_Server.WriteFile("c/remote_config.dis", """{"from":"c"}""");
        var boot = Prepare([slow, answering, unasked]);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        Run(boot, boot.DownloadRemoteCfg());

        // The first gave up before its 10 s answer (else the second would not have been asked), and not
        // before its 3 s time-out had passed.
        Assert.Equal([1, 1, 0], new[] { "a", "b", "c" }.Select(p => m_Server.RequestCount(p + "/remote_config.dis")));
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2.9), $"the first URL was given up after {clock.Elapsed}");
        Assert.Equal("b", Config.TryGetRemoteCfg("from", true));
        Assert.Contains("远端配置remote_config.dis:【{\"from\":\"b\"}】", m_Test.Log.Lines);
        Assert.Equal("", boot.ErrorMessage);
    }

    public static TheoryData<string[], string> Unreachable => new()
    {
        { ["missing.dis", "error.dis"], "{0}, {1}" },
        { ["refused", "not a url"], "{0}, {1}" },
        { [], "" },
        { ["not json.dis", "good.dis"], "{0}, {1}" },
        { ["array.dis"], "{0}" },
        // A mirror list holding a lone surrogate written as an escape: it threw at its first use, out of the step.
        { ["surrogate.dis"], "{0}" },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void RemoteConfigurationNotTakenInFailsWithTheUrls(string[] paths, string listFormat)
    {
        m_Server.Fault("error.dis").Status = 500;
        m_Server.WriteFile("not json.dis", "<html>");
        m_Server.WriteFile("array.dis", "[1,2]");
        m_Server.WriteFile("surrogate.dis", """{"download_patch_url":"A","download_patch_urls":["\udc00"]}""");
        PublishRemoteCfg("good.dis");
        var urls = paths.Select(p => p switch
        {
            "refused" => TestHttpServer.RefusedUrl("remote_config.dis"),
            "not a url" => p,
            _ => m_Server.Url(p),
        }).ToArray();
        var boot = Prepare(urls);
        var list = string.Format(listFormat, urls);

        Run(boot, boot.DownloadRemoteCfg());

        Assert.Equal("获取远端配置文件失败\n remoteUrl:" + list, boot.ErrorMessage);
        Assert.Equal(0, boot.ErrorCode);
        Assert.Equal(["获取远端配置文件失败:[" + list + "]"], m_Test.Log.LinesAt(LogLevel.Error));
        // The first answer ends the search, even when its text cannot be taken in.
        Assert.Equal(0, m_Server.RequestCount("good.dis"));
    }

    [Fact]
    public void WithoutAnyUrlListTheStepFails()
    {
        WriteUsablePackage(m_Test, clientJson: """{"enable":true}""");
        Assert.True(Config.InitVersions());
        var boot = LauncherScene.AddBoot<IdleBoot>();

        Run(boot, boot.DownloadRemoteCfg());

        Assert.Equal("获取远端配置文件失败\n remoteUrl:", boot.ErrorMessage);
        Assert.Contains("获取远端配置文件失败:[]", m_Test.Log.LinesAt(LogLevel.Error));
    }

    public static TheoryData<string, string?, int, string?, string[]> ForceVersions => new()
    {
        { "1.9.9", "\"2.0.0\"", 106, VERSION_LOW, ["母包版本号过低 localVersion:1.9.9 / forceVersion:2.0.0"] },
        { "1.9.9", "\"1.9\"", 106, VERSION_LOW, ["母包版本号过低 localVersion:1.9.9 / forceVersion:1.9"] },
        { "1.9.9", "2", 106, VERSION_LOW, ["母包版本号过低 localVersion:1.9.9 / forceVersion:2"] },
        { "1.9.9", "\"1.9.9\"", 0, "", [] },
        { "1.9.9", "\"1.10.0\"", 106, VERSION_LOW, ["母包版本号过低 localVersion:1.9.9 / forceVersion:1.10.0"] },
        { "1.9.9", "\"1.9.8\"", 0, "", [] },
        { "1.9.9", "\"\"", 0, "", [] },
        { "1.9.9", "null", 0, "", ["找不到远端配置中 key:force_version"] },
        { "1.9.9", null, 0, "", ["找不到远端配置中 key:force_version"] },
    };

    [Theory]
    [MemberData(nameof(ForceVersions))]
    public void PackageOlderThanTheForcedVersionStopsWith106(string package, string? force, int code, string? message, string[] log)
    {
        var boot = Prepare([], package);
        Config.CurrentVersion = "9.9.9";
        Config.InitRemoteConfig(force == null ? "{}" : $$"""{"force_version":{{force}}}""");
        m_Test.Log.Clear();

        Run(boot, boot.CheckBigVersion());

        Assert.Equal(code, boot.ErrorCode);
        Assert.Equal(message, boot.ErrorMessage);
        Assert.Equal(log, m_Test.Log.Lines);
    }

    [Fact]
    public void ForcedVersionThatCannotBeComparedIsAnErrorNot106()
    {
        var boot = Prepare([], "1.9.9");
        Config.InitRemoteConfig("""{"force_version":"1.x.0"}""");

        Run(boot, boot.CheckBigVersion());

        Assert.Equal(0, boot.ErrorCode);
        Assert.Contains("1.9.9", boot.ErrorMessage);
        Assert.Contains("1.x.0", boot.ErrorMessage);
    }

    public static TheoryData<string, string[]> VersionLists => new()
    {
        { "1.0.0\r\n1.0.1\r\n", ["1.0.0", "1.0.1"] },
        { "1.0.0\n   \n1.0.1", ["1.0.0", "", "1.0.1"] },
        { " 1.0.0 \n\n\n1.0.1\t\n", ["1.0.0", "1.0.1"] },
        { "\r\n", [""] },
        { "1.0.a", ["1.0.a"] },
    };

    [Theory]
    [MemberData(nameof(VersionLists))]
    public void VersionListIsSplitAtLineFeedsAndTrimmed(string text, string[] versions)
    {
        var boot = Prepare([]);
        Config.InitRemoteConfig($$"""{"download_version_url":"{{m_Server.WriteFile("version.dis", text)}}"}""");
        m_Test.Log.Clear();

        Run(boot, boot.DownloadVersion());

        Assert.Equal("", boot.ErrorMessage);
        Assert.Equal(versions, Config.GetRemoteVersions());
        Assert.Equal(versions[^1], Config.RemoteVersion);
        Assert.Equal(text, Config.RemoteVersionText);
        Assert.Equal(["远端版本version.dis:【" + text + "】", "RemoteVersion" + versions[^1]], m_Test.Log.Lines);
    }

    [Theory]
    [InlineData("version.dis", "\n\n\n")]
    [InlineData("version.dis", "")]
    [InlineData("missing.dis", null)]
    [InlineData("slow.dis", "1.0.0")]
    // A list longer than any record: recorded as "version.txt" it could not be read back.
    [InlineData("long.dis", "longer than a record")]
    public void VersionListNotFetchedOrEmptyFails(string path, string? text)
    {
        if (text == "longer than a record")
            text = "1.0.0\n" + new string('9', 1 << 20);
        if (text != null)
            m_Server.WriteFile(path, text);
        m_Server.Fault("slow.dis").Delay = TimeSpan.FromSeconds(60);
        var boot = Prepare([]);
        var url = m_Server.Url(path);
        Config.InitRemoteConfig($$"""{"download_version_url":"{{url}}"}""");
        Config.RemoteVersion = "kept";
        m_Test.Log.Clear();

        Run(boot, boot.DownloadVersion());

        Assert.Equal("获取远端配置文件失败\n versionUrl:" + url, boot.ErrorMessage);
        Assert.Equal(0, boot.ErrorCode);
        Assert.Equal("找不到远端版本列表信息！ versionURL:【" + url + "】", m_Test.Log.LinesAt(LogLevel.Error).Last());
        Assert.Equal("kept", Config.RemoteVersion);
    }

    [Fact]
    public void WholePhaseTakesInTheConfigurationAndTheVersionList()
    {
        m_Server.WriteFile("version.dis", "1.0.0\n1.0.1\n");
        var boot = Prepare([PublishRemoteCfg()]);

        Run(boot, boot.InitEnv());

        Assert.Equal("", boot.ErrorMessage);
        Assert.Equal("1.0.0", Config.CurrentVersion);
        Assert.Equal([m_Server.Url("patch")], Config.DownloadPatchUrls);
        Assert.Equal(["1.0.0", "1.0.1"], Config.GetRemoteVersions());
        Assert.Equal("1.0.1", Config.RemoteVersion);
        Assert.Equal(["找不到远端配置中 key:force_version"], m_Test.Log.LinesAt(LogLevel.Error));
        // The remote lookups write to the engine's log directly, the phase's own lines go through the launcher's logger.
        var byPrefix = m_Test.Log.Entries.ToLookup(e => e.Text.StartsWith("[HotUpdate:", StringComparison.Ordinal), e => LogRecorder.StripPrefix(e.Text));
        Assert.Equal(["找不到远端配置中 key:force_version"], byPrefix[false]);
        var remoteText = File.ReadAllText(Path.Combine(m_Server.Root, "remote_config.dis"));
        Assert.Equal(
            ["CurrentVersion:【1.0.0】", "远端配置remote_config.dis:【" + remoteText + "】", "远端版本version.dis:【1.0.0\n1.0.1\n】", "RemoteVersion1.0.1"],
            byPrefix[true].Where(l => l.StartsWith("CurrentVersion", StringComparison.Ordinal) || l.StartsWith("远端", StringComparison.Ordinal) || l.StartsWith("RemoteVersion", StringComparison.Ordinal)));
    }

    [Fact]
    public void EmptyRemoteConfigurationEndsInTheVersionListStep()
    {
        var boot = Prepare([m_Server.WriteFile("remote_config.dis", "")]);

        Run(boot, boot.StepCall(boot.InitEnv));

        Assert.Null(Config.RemoteCfg);
        Assert.Contains("尝试获远端配置失败！未初始化！！ key:force_version", m_Test.Log.Lines);
        Assert.Contains("尝试获远端配置失败！未初始化！！ key:download_version_url", m_Test.Log.Lines);
        Assert.Equal("获取远端配置文件失败\n versionUrl:", boot.ErrorMessage);
        Assert.Equal(2, m_Test.Log.Count("【热更新错误】：获取远端配置文件失败\n versionUrl:"));
    }

    [Fact]
    public void AfterARemoteConfigurationFailureNothingElseRuns()
    {
        PublishRemoteCfg("unused.dis", ",\"force_version\":\"9.0.0\"");
        var boot = Prepare([m_Server.Url("missing.dis")]);

        Run(boot, boot.StepCall(boot.InitEnv));

        Assert.Equal(0, m_Server.RequestCount("version.dis"));
        Assert.DoesNotContain(m_Test.Log.Lines, l => l.Contains("force_version", StringComparison.Ordinal));
        Assert.Equal(2, m_Test.Log.Count("【热更新错误】：获取远端配置文件失败\n remoteUrl:" + m_Server.Url("missing.dis")));
    }

    [Fact]
    public void RetryAfterAFailureRunsTheBootAfresh()
    {
        var url = m_Server.Url("remote_config.dis");
        var boot = Prepare([url]);

        var first = boot.StartRoutine(boot.Startup());
        m_Test.RunUntilReal(() => first.IsDone, TimeSpan.FromSeconds(30));
        Assert.True(HotUpdateUI.Instance!.MsgBox!.ActiveSelf);
        Assert.Equal("获取远端配置文件失败\n remoteUrl:" + url, HotUpdateUI.Instance.MsgBoxCotnent.text);
        Assert.Equal("重试", HotUpdateUI.Instance.MsgTextList[0].text);

        // The newest version is the installed one, so the patch phase that follows has nothing to fetch.
        m_Server.WriteFile("version.dis", "0.9.0\n1.0.0");
        PublishRemoteCfg();
        HotUpdateUI.Instance.MsgBoxBtnList[0].Click();
        m_Test.RunUntilReal(() => Config.RemoteVersion == "1.0.0", TimeSpan.FromSeconds(30));

        Assert.Equal(2, boot.Startups);
        Assert.Equal(2, m_Server.RequestCount("remote_config.dis"));
        Assert.Equal("", boot.ErrorMessage);
        Assert.False(HotUpdateUI.Instance.MsgBox.ActiveSelf);
    }

    [Theory]
    [InlineData("HTTPS://Example.COM/Download Page?a=1", "https://example.com/Download%20Page?a=1")]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("/relative/page", null)]
    [InlineData("not a url", null)]
    public void TooOldPackageOffersTheDownloadPageAndBootsAgain(string page, string? opened)
    {
        var remote = PublishRemoteCfg(extra: $$""","force_version":"2.0.0","web_download_url":{{JsonSerializer.Serialize(page)}}""");
        m_Server.WriteFile("version.dis", "1.0.0");
        var boot = Prepare([remote], "1.0.0");

        var first = boot.StartRoutine(boot.Startup());
        m_Test.RunUntilReal(() => first.IsDone, TimeSpan.FromSeconds(30));

        Assert.Equal(106, boot.ErrorCode);
        Assert.Equal(VERSION_LOW + "\"", HotUpdateUI.Instance!.MsgBoxCotnent.text);
        Assert.Equal("跳转", HotUpdateUI.Instance.MsgTextList[0].text);
        Assert.Equal(0, m_Server.RequestCount("version.dis"));

        HotUpdateUI.Instance.MsgBoxBtnList[0].Click();
        m_Test.RunUntilReal(() => m_Server.RequestCount("remote_config.dis") == 2 && boot.ErrorCode == 106, TimeSpan.FromSeconds(30));

        Assert.Equal(opened == null ? [] : [opened], m_Test.OpenedUrls);
        Assert.Equal(2, boot.Startups);
    }
}
