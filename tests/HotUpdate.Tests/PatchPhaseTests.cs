using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using TestSupport;
using Vela.ZipLib.Tests;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

public sealed class PatchPhaseTests : IDisposable
{
    private TestPlayer m_Test = new();
    private readonly TestHttpServer m_Server = new();
    private LauncherScene m_Scene = null!;
    private IdleBoot m_Boot = null!;

    public PatchPhaseTests() => Prepare();

    public void Dispose()
    {
        // Background transfers stop before their folder goes.
        Player.Current.Shutdown();
        m_Server.Dispose();
        m_Test.Dispose();
    }

    /// <summary>
    /// A usable package of version <paramref name="current"/>, the remote configuration with the server's
    /// patch folder as mirror (or <paramref name="mirror"/>), the remote version list, and a boot beside a
    /// loading screen. With a clock given, the player is replaced by one on that clock.
    /// </summary>
    private void Prepare(string current = "1.0.0", string listText = "1.0.0\n1.0.1\n", string? mirror = null, Clock? clock = null, string clientJson = CLIENT_JSON)
    {
        if (clock != null)
            new Player(m_Test.Options, clock).MakeCurrent();
        WriteUsablePackage(m_Test, current, clientJson);
        // The configuration in memory is the one of an earlier package until it is read again.
        Config.ResetClientCfg();
        Assert.True(Config.InitVersions());
        Config.InitRemoteConfig(JsonSerializer.Serialize(new Dictionary<string, string> { ["download_patch_url"] = mirror ?? m_Server.Url("patch") }));
        Config.InitRemoteVersions(listText, listText.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Trim()).ToList());
        Config.CurrentVersion = current;
        m_Scene = new LauncherScene();
        m_Boot = LauncherScene.AddBoot<IdleBoot>();
        m_Test.Log.Clear();
    }

    private static string Name(string from, string to) => $"patch_Android_{from}_{to}";

    /// <summary>Serves the archive from <paramref name="from"/> to <paramref name="to"/> and its digest file.</summary>
    private void Publish(string from, string to, byte[] archive)
    {
        m_Server.WriteFile("patch/" + Name(from, to) + ".zip", archive);
        m_Server.WriteFile("patch/" + Name(from, to) + ".txt", Convert.ToHexString(MD5.HashData(archive)));
    }

    /// <summary>An archive of ten files of its own, one shared by every archive, and a folder of several megabytes of mixed entries.</summary>
    private static byte[] Patch(string version) => Archives.Build(
        Enumerable.Range(0, 10).Select(i => ($"v{version}/f{i}.txt", version + i))
            .Append(("shared.txt", version))
            .ToArray());

    private string ArchivePath(string from, string to) => m_Test.PersistPath("Download/" + Name(from, to) + ".zip");

    /// <summary>Runs the phase through the gate, as the boot runs it, calling <paramref name="eachFrame"/> after every frame.</summary>
    private void RunPhase(Action? eachFrame = null)
    {
        var routine = m_Boot.StartRoutine(m_Boot.StepCall(m_Boot.DoUpdatePatch));
        RunFrames(() => routine.IsDone, eachFrame);
    }

    /// <summary>Runs frames of the current player (which <see cref="Prepare"/> may have replaced) with real pauses until <paramref name="done"/>.</summary>
    private static void RunFrames(Func<bool> done, Action? eachFrame = null)
        => TestPlayer.RunCurrentUntilReal(() =>
        {
            eachFrame?.Invoke();
            return done();
        }, TimeSpan.FromSeconds(60));

    /// <summary>Starts the launcher, as its scene does, and runs it until the loading screen is gone.</summary>
    private static LauncherScene Boot()
    {
        var scene = new LauncherScene();
        LauncherScene.AddBoot<HotUpdateBoot>();
        RunFrames(() => !scene.Screen.ActiveSelf);
        return scene;
    }

    private string Tip => m_Scene.UI.textLoadingTips.text;

    private string ProgressText => m_Scene.UI.textLoadingProgress.text;

    private float Bar => m_Scene.UI.sliderLoadingProgress.value;

    // ---- the texts of the loading screen ----

    public static TheoryData<string, float, float, int, string> Tips => new()
    {
        { "下载补丁(2/3)", 10f, 0.5f, 20480, "下载补丁(2/3) 进度:(5.0MB/10.0MB)  0.1MB/秒" },
        { "下载补丁(1/1)", 1f, 0f, 0, "下载补丁(1/1) 进度:(0.0MB/1.0MB)  0KB/秒" },
        { "下载补丁(1/2)", 100f, 0.25f, 1048576, "下载补丁(1/2) 进度:(25.0MB/100.0MB)  5.0MB/秒" },
    };

    [Theory]
    [MemberData(nameof(Tips))]
    public void TheDownloadTipShowsMegabytesAndSpeed(string content, float total, float p, int delta, string expected)
        => Assert.Equal(expected, HotUpdateBoot.DownloadTip(content, total, p, delta));

    [Theory]
    [InlineData(20479, "100KB")]
    [InlineData(20480, "0.1MB")]
    [InlineData(512, "2KB")]
    [InlineData(1536, "8KB")]
    [InlineData(0, "0KB")]
    [InlineData(2_000_000, "9.5MB")]
    // The background service started the file over: a drop that rounds to nothing shows as nothing.
    [InlineData(-100, "0KB")]
    [InlineData(-1, "0KB")]
    public void TheSpeedIsFiveTimesTheDeltaHalvesToEven(int delta, string expected)
        => Assert.Equal(expected, HotUpdateBoot.SpeedText(delta));

    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1.2f, "100%")]
    [InlineData(-0.1f, "0%")]
    [InlineData(0f, "0%")]
    public void TheProgressTextIsTheCutPercentageWithinBounds(float p, string expected)
        => Assert.Equal(expected, HotUpdateBoot.ProgressPercent(p));

    // ---- the whole phase ----

    [Fact]
    public void AChainOfThreeArchivesIsDownloadedCheckedUnpackedInOrderAndRecorded()
    {
        const string list = "1.0.0\n1.0.1\n1.0.2\n1.0.3\n";
        // Every reading of this clock is later than the last, so unpacking reports every entry.
        Prepare(listText: list, clock: new SteppingClock(0.25));
        string[] versions = ["1.0.0", "1.0.1", "1.0.2", "1.0.3"];
        for (var i = 0; i < 3; i++)
            Publish(versions[i], versions[i + 1], Patch(versions[i + 1]));
        var unpackBars = new List<(string Tip, float Bar)>();

        RunPhase(() =>
        {
            if (Tip.StartsWith("解压补丁包", StringComparison.Ordinal) && (unpackBars.Count == 0 || unpackBars[^1] != (Tip, Bar)))
                unpackBars.Add((Tip, Bar));
        });

        Assert.Equal("", m_Boot.ErrorMessage);
        Assert.False(m_Scene.BoxShown);
        Assert.Equal("1.0.3", File.ReadAllText(m_Test.PersistPath("shared.txt")));
        Assert.All(versions.Skip(1), v => Assert.Equal(v + "9", File.ReadAllText(m_Test.PersistPath($"v{v}/f9.txt"))));
        Assert.False(Directory.Exists(m_Test.PersistPath("Download")));
        Assert.Equal(list, File.ReadAllText(m_Test.PersistPath("version.txt")));
        Assert.Equal(Config.RemoteVersion, Config.CurrentVersion);
        Assert.Equal("1.0.3", Config.CurrentVersion);

        // The bar runs i/3 + p/3 over the archives, each reporting its entries' share, and never reaches 1.
        var expected = Enumerable.Range(0, 3).SelectMany(i => Enumerable.Range(0, 11).Select(k =>
            ($"解压补丁包:[{i + 1}/3], 版本({versions[i + 1]})", (float)k / 11 / 3 + (float)i / 3))).ToList();
        Assert.Equal(expected, unpackBars);

        var lines = m_Test.Log.Lines.ToList();
        string[] milestones =
        [
            "DownLoadAllPatch 开始下载补丁",
            "下载补丁包完成 [0/3]：1.0.1",
            "下载补丁包完成 [1/3]：1.0.2",
            "下载补丁包完成 [2/3]：1.0.3",
            "UnzipAllPatchs 开始解压补丁",
            "解压补丁包完成 ：" + ArchivePath("1.0.0", "1.0.1"),
            "解压补丁包完成 ：" + ArchivePath("1.0.1", "1.0.2"),
            "解压补丁包完成 ：" + ArchivePath("1.0.2", "1.0.3"),
            "UnzipAllPatchs 开始拷贝补丁文件",
            "尝试删除目录：" + m_Test.PersistPath("Download"),
            "OnUpdateCompleted 更新补丁结束",
        ];
        var at = milestones.Select(m => lines.IndexOf(m)).ToList();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
    }

    [Fact]
    public void WithTheBackgroundSwitchOnTheServiceFetchesTheChain()
    {
        Prepare(listText: "1.0.0\n1.0.1\n1.0.2\n", clientJson: """{"enable":true,"enable_background_download":true}""");
        Publish("1.0.0", "1.0.1", Patch("1.0.1"));
        Publish("1.0.1", "1.0.2", Patch("1.0.2"));

        RunPhase();

        Assert.Equal("", m_Boot.ErrorMessage);
        Assert.Equal("1.0.2", File.ReadAllText(m_Test.PersistPath("shared.txt")));
        Assert.Equal(2, m_Test.Log.Lines.Count(l => l.StartsWith("background download ", StringComparison.Ordinal) && l.Contains(" done: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(m_Test.Log.Lines, l => l.StartsWith("Finish http download", StringComparison.Ordinal));
        Assert.Empty(Player.Current.BackgroundDownloads.Downloads);
    }

    [Fact]
    public void DownloadReportsShowTheCaptionTheMegabytesAndTheBar()
    {
        var archive = Archives.Noise(3 * 1048576, 3);
        Publish("1.0.0", "1.0.1", archive);
        var shown = new List<(string Tip, string Progress, float Bar)>();

        RunPhase(() => shown.Add((Tip, ProgressText, Bar)));

        // The archive is no zip, so the phase ends at the unpacking; the downloads showed before that.
        Assert.Equal("解压补丁[1.0.1]失败", m_Boot.ErrorMessage);
        var downloadShown = shown.Where(s => s.Tip.StartsWith("下载补丁(1/1)", StringComparison.Ordinal)).ToList();
        // The first report comes at once, in the frame the attempt starts, and counts from 0.
        Assert.Equal(("下载补丁(1/1) 进度:(0.0MB/3.0MB)  0KB/秒", "0%", 0f), downloadShown[0]);
        Assert.All(downloadShown, s =>
        {
            Assert.Matches(@"^下载补丁\(1/1\) 进度:\(\d+\.\dMB/3\.0MB\)  \d+(\.\d)?[KM]B/秒$", s.Tip);
            Assert.Equal((int)(s.Bar * 100) + "%", s.Progress);
        });
    }

    [Fact]
    public void TheNewestVersionFetchesNothingAndLeavesEverythingAsItIs()
    {
        Prepare(current: "1.0.1", listText: "1.0.0\n1.0.1\n");
        m_Test.WritePersist("Download/" + Name("1.0.0", "1.0.1") + ".zip", [1, 2]);
        m_Scene.UI.SetTextTips("before");

        RunPhase();

        Assert.Equal(["RemoteVersion[1.0.1] / CurrentVersion [1.0.1]", "当前是最新版本[1.0.1],无需更新补丁"], m_Test.Log.Lines);
        Assert.Empty(m_Server.Requests);
        Assert.True(File.Exists(ArchivePath("1.0.0", "1.0.1")));
        Assert.Equal("before", Tip);
    }

    public static TheoryData<string, string, string?, string[], int, string> BrokenChains => new()
    {
        // current version, version list, mirror (null: the server's), archives published, size queries made, error text ({0}: the mirror)
        { "1.0.0", "1.0\n1.1\n", null, [], 0, "版本错误！本地版本在远端版本列表中找不到" },
        { "1.0.0", "1.0.0\n1.0/1\n", null, [], 0, "补丁获取失败 \n url:[{0}/patch_Android_1.0.0_1.0/1.zip]" },
        { "1.0.0", "1.0.0\n1.0\\1\n", null, [], 0, "补丁获取失败 \n url:[{0}/patch_Android_1.0.0_1.0\\1.zip]" },
        { "1.0.0", "1.0.0\n1.0.1\n1.0.2\n1.0.3\n", null, ["1.0.0_1.0.1", "1.0.1_1.0.2"], 3, "补丁获取失败 \n url:[{0}/patch_Android_1.0.2_1.0.3.zip]" },
        { "1.0.0", "1.0.0\n1.0.1\n", "", [], 0, "补丁获取失败 \n url:[/patch_Android_1.0.0_1.0.1.zip]" },
        { "1.0.0", "1.0.0\n1.0.1\n", "down", [], 0, "补丁获取失败 \n url:[{0}/patch_Android_1.0.0_1.0.1.zip]" },
    };

    [Theory]
    [MemberData(nameof(BrokenChains))]
    public void AChainThatCannotBeBuiltFailsWith103BeforeAnyDownload(string current, string list, string? mirror, string[] published, int queries, string error)
    {
        if (mirror == "down")
            mirror = TestHttpServer.RefusedUrl("patch");
        Prepare(current, list, mirror);
        foreach (var pair in published)
            m_Server.WriteFile($"patch/patch_Android_{pair}.zip", [1]);

        RunPhase();

        Assert.Equal(string.Format(error, mirror ?? m_Server.Url("patch")), m_Boot.ErrorMessage);
        Assert.Equal(103, m_Boot.ErrorCode);
        Assert.True(m_Scene.BoxShown);
        Assert.Equal("重试", m_Scene.ButtonText(0));
        // Only the size queries went out, one for each archive up to the failing one.
        Assert.Equal(queries, m_Server.Requests.Count);
        Assert.False(Directory.Exists(m_Test.PersistPath("Download")));
    }

    [Fact]
    public void AChainStartsAtTheFirstOccurrenceOfTheCurrentVersion()
    {
        Prepare(current: "1.1", listText: "1.0\n1.1\n1.2\n1.1\n1.3\n");
        string[] pairs = ["1.1_1.2", "1.2_1.1", "1.1_1.3"];
        foreach (var pair in pairs)
            m_Server.WriteFile($"patch/patch_Android_{pair}.zip", [1]);

        RunPhase();

        // Every archive's size is asked before the first download, in chain order.
        Assert.Equal(pairs.Select(p => $"/patch/patch_Android_{p}.zip"), m_Server.Requests.Take(3).Select(r => r.Path));
    }

    [Fact]
    public void AnArchiveThatFailsEveryAttemptIsTriedFourTimesOneSecondApart()
    {
        Publish("1.0.0", "1.0.1", Patch("1.0.1"));
        m_Server.WriteFile("patch/" + Name("1.0.0", "1.0.1") + ".txt", new string('0', 32));
        var url = m_Server.Url("patch/" + Name("1.0.0", "1.0.1") + ".zip");
        var failedAt = new List<double>();
        void OnLog(string text, string stack, LogLevel level)
        {
            // The attempts' ends, then the failure of the phase (shown by both gates), which a wait precedes too.
            var line = LogRecorder.StripPrefix(text);
            if (line.StartsWith("下载失败errcode", StringComparison.Ordinal) || (line.StartsWith("【热更新错误】", StringComparison.Ordinal) && failedAt.Count == 4))
                failedAt.Add(m_Test.Clock.RealTimeSinceStartup);
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            RunPhase();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }

        var lines = m_Test.Log.Lines;
        Assert.Equal(Enumerable.Range(1, 4).Select(n => $"[{url}]第{n}次下载失败, 重新尝试下载"), lines.Where(l => l.Contains("次下载失败", StringComparison.Ordinal)));
        Assert.Equal(4, m_Test.Log.Count("下载失败errcode 105"));
        Assert.Equal(5, failedAt.Count);
        Assert.All(failedAt.Zip(failedAt.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 1.0, $"{pair.Second - pair.First} s between attempts"));
        Assert.Equal("下载补丁文件失败\n url:[" + url + "]", m_Boot.ErrorMessage);
        Assert.Equal(0, m_Boot.ErrorCode);
        Assert.Equal("重试", m_Scene.ButtonText(0));
        // Each attempt started from nothing, as the archive was deleted after its digest failed.
        Assert.All(m_Server.Requests.Where(r => r.Method == "GET" && r.Path.EndsWith(".zip", StringComparison.Ordinal)), r => Assert.Null(r.Header("Range")));
        Assert.Equal(4, m_Server.Requests.Count(r => r.Method == "HEAD"));
        Assert.False(File.Exists(ArchivePath("1.0.0", "1.0.1")));
        Assert.False(File.Exists(m_Test.PersistPath("version.txt")));
    }

    public static TheoryData<string, int, bool> FailedAttempts => new()
    {
        // fault of the first attempt, its code, whether the archive stays for the next attempt
        { "drop", 102, true },
        { "wrong digest", 105, false },
        { "range ignored", 104, false },
        { "corrupted byte", 105, false },
    };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void AFailedAttemptKeepsOrDeletesTheArchiveAndTheNextOneSucceeds(string fault, int code, bool kept)
    {
        var archive = Archives.Build(Enumerable.Range(0, 40).Select(i => ($"big{i}.bin", Convert.ToBase64String(Archives.Noise(30_000, i)))).ToArray());
        Publish("1.0.0", "1.0.1", archive);
        var zipPath = "patch/" + Name("1.0.0", "1.0.1") + ".zip";
        var digestPath = "patch/" + Name("1.0.0", "1.0.1") + ".txt";
        switch (fault)
        {
            case "drop": m_Server.Fault(zipPath).DropAfter = 200_000; break;
            case "wrong digest": m_Server.WriteFile(digestPath, new string('0', 32)); break;
            case "corrupted byte": m_Server.Fault(zipPath).CorruptAt = 123_456; break;
            case "range ignored":
                m_Test.WritePersist("Download/" + Name("1.0.0", "1.0.1") + ".zip", archive.Take(1000).ToArray());
                m_Server.Fault(zipPath).IgnoreRange = true;
                break;
        }
        bool? archiveAfterFailure = null;
        void OnLog(string text, string stack, LogLevel level)
        {
            if (LogRecorder.StripPrefix(text) != "下载失败errcode " + code)
                return;
            archiveAfterFailure = File.Exists(ArchivePath("1.0.0", "1.0.1"));
            m_Server.ClearFaults();
            m_Server.WriteFile(digestPath, Convert.ToHexString(MD5.HashData(archive)));
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            RunPhase();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }

        Assert.Equal(kept, archiveAfterFailure);
        Assert.Equal("", m_Boot.ErrorMessage);
        Assert.Equal(1, m_Test.Log.Count($"[{m_Server.Url(zipPath)}]第1次下载失败, 重新尝试下载"));
        var secondGet = m_Server.Requests.Where(r => r.Method == "GET" && r.Path == "/" + zipPath).Last();
        Assert.Equal(kept ? "bytes=200000-" : null, secondGet.Header("Range"));
        Assert.Equal("1.0.1", Config.CurrentVersion);
        Assert.True(File.Exists(m_Test.PersistPath("big39.bin")));
    }

    [SkippableFact]
    public void A_rejected_archive_that_cannot_be_deleted_fails_each_attempt_and_ends_in_the_retry_box()
    {
        // Root deletes past any permission, so the archive is made immutable once its digest is refused.
        Skip.IfNot(CanMakeImmutable(m_Test.WritePersist("probe.bin", [1])), "chattr +i does not stop a delete here");
        Publish("1.0.0", "1.0.1", Patch("1.0.1"));
        m_Server.WriteFile("patch/" + Name("1.0.0", "1.0.1") + ".txt", new string('0', 32));
        var archive = ArchivePath("1.0.0", "1.0.1");
        var url = m_Server.Url("patch/" + Name("1.0.0", "1.0.1") + ".zip");
        void OnLog(string text, string stack, LogLevel level)
        {
            // The digest's warning comes just before the attempt deletes the archive.
            if (level == LogLevel.Warning && text.StartsWith('`'))
                Chattr("+i", archive);
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            RunPhase();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            Chattr("-i", archive);
        }

        // The archive kept its refused bytes and cannot be written either, so the later attempts fail at once.
        Assert.Equal(["下载失败errcode 105", "下载失败errcode 101", "下载失败errcode 101", "下载失败errcode 101"], m_Test.Log.Lines.Where(l => l.StartsWith("下载失败errcode", StringComparison.Ordinal)));
        Assert.Equal(Enumerable.Range(1, 4).Select(n => $"[{url}]第{n}次下载失败, 重新尝试下载"), m_Test.Log.Lines.Where(l => l.Contains("次下载失败", StringComparison.Ordinal)));
        Assert.Equal("下载补丁文件失败\n url:[" + url + "]", m_Boot.ErrorMessage);
        Assert.True(m_Scene.BoxShown);
        Assert.Equal("重试", m_Scene.ButtonText(0));
        Assert.True(File.Exists(archive));
        Assert.False(File.Exists(m_Test.PersistPath("version.txt")));
    }

    private static bool CanMakeImmutable(string probe)
    {
        if (!Chattr("+i", probe))
            return false;
        try
        {
            File.Delete(probe);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        finally
        {
            Chattr("-i", probe);
        }
    }

    private static bool Chattr(string change, string path)
    {
        try
        {
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true });
            chattr!.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr on this system
        }
    }

    public static TheoryData<string> BadSecondArchives => new() { "not a zip", "entry outside" };

    [Theory]
    [MemberData(nameof(BadSecondArchives))]
    public void AnArchiveThatCannotBeUnpackedStopsThePhaseWithItsVersion(string bad)
    {
        Prepare(listText: "1.0.0\n1.0.1\n1.0.2\n1.0.3\n");
        Publish("1.0.0", "1.0.1", Patch("1.0.1"));
        Publish("1.0.1", "1.0.2", bad == "not a zip" ? Archives.Noise(5000, 1) : Archives.Build(("a.txt", "a"), ("../outside.txt", "x")));
        Publish("1.0.2", "1.0.3", Patch("1.0.3"));

        RunPhase();

        Assert.Equal("解压补丁[1.0.2]失败", m_Boot.ErrorMessage);
        Assert.Equal(0, m_Boot.ErrorCode);
        Assert.True(m_Scene.BoxShown);
        Assert.Equal("1.0.1", File.ReadAllText(m_Test.PersistPath("shared.txt")));
        Assert.False(File.Exists(m_Test.PersistPath("v1.0.3/f0.txt")));
        Assert.False(File.Exists(Path.Combine(m_Test.PersistFolder, "..", "outside.txt")));
        Assert.Equal(3, Directory.GetFiles(m_Test.PersistPath("Download")).Length);
        Assert.False(File.Exists(m_Test.PersistPath("version.txt")));
        Assert.Equal("1.0.0", Config.CurrentVersion);
    }

    [Fact]
    public void AVersionFileThatCannotBeWrittenFailsTheStepAndKeepsTheOldVersion()
    {
        Publish("1.0.0", "1.0.1", Patch("1.0.1"));
        // A folder stands where the version file goes.
        Directory.CreateDirectory(m_Test.PersistPath("version.txt"));

        RunPhase();

        Assert.StartsWith("记录版本文件失败\n", m_Boot.ErrorMessage);
        Assert.True(m_Scene.BoxShown);
        Assert.Equal("1.0.0", Config.CurrentVersion);
    }

    [Fact]
    public void TheBootRunsThePatchPhaseBetweenTheRemoteChecksAndTheCodeModulesAndTheNextStartIsNewest()
    {
        var remoteCfg = m_Server.WriteFile("remote_config.dis", JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["download_patch_url"] = m_Server.Url("patch"),
            ["download_version_url"] = m_Server.Url("version.dis"),
        }));
        m_Server.WriteFile("version.dis", "1.0.0\n1.0.1\n");
        BootFixture.WritePackage(m_Test, JsonSerializer.Serialize(new { enable = true, remote_url = remoteCfg }));
        m_Test.WritePackage(BootFixture.GAME_BOOT_BUNDLE, BootFixture.Bundle(BootFixture.GAME_BOOT_ASSET));
        // The patch replaces the game's boot bundle with one whose object has another child.
        var patched = new BundleBuilder().AddTemplate(BootFixture.GAME_BOOT_ASSET, """{ "name": "Boot", "children": [ { "name": "Patched" } ] }""").ToBytes();
        using (var zip = new MemoryStream())
        {
            Archives.WriteWithSharpZipLib(zip, [(BootFixture.GAME_BOOT_BUNDLE.TrimStart('/'), patched)], stored: false);
            Publish("1.0.0", "1.0.1", zip.ToArray());
        }

        Assert.False(Boot().BoxShown);

        var lines = m_Test.Log.Lines.ToList();
        Assert.InRange(lines.IndexOf("OnUpdateCompleted 更新补丁结束"), lines.IndexOf("RemoteVersion1.0.1") + 1, lines.IndexOf(BootFixture.MODULES_PHASE_LINE) - 1);
        Assert.Equal("Patched", Assert.Single(Player.Current.FindRoot("GameBoot")!.Children).Name);

        // A new player on the same folders finds the newest version in place and fetches no archive.
        var requests = m_Server.Requests.Count;
        new Player(m_Test.Options, new ManualClock()).MakeCurrent();
        m_Test.Log.Clear();

        Assert.False(Boot().BoxShown);

        Assert.Contains("当前是最新版本[1.0.1],无需更新补丁", m_Test.Log.Lines);
        Assert.Equal(["/remote_config.dis", "/version.dis"], m_Server.Requests.Skip(requests).Select(r => r.Path));
        Assert.Equal("Patched", Assert.Single(Player.Current.FindRoot("GameBoot")!.Children).Name);
    }
}
