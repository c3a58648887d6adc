/*
 * Checks how the static Config class finds the addresses of the remote configuration, reads that
 * configuration and its version list, and asks a server for a file's size. Config keeps its state
 * in static members, so each test first creates a TestPlayer and then brings Config into the state
 * it needs, through its Init methods, by setting a property or by writing a client configuration.
 * The expected values cover both results and log lines, because several failures differ from one
 * another only in what they log. Size queries run against a local TestHttpServer whose faults are
 * set per file name before the call.
 */
using Engine;
using TestSupport;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

public class RemoteConfigTests
{
    private const string MISSING_REMOTE_URL = "找不到客户端配置（client.json）中 key:remote_url";
    private const string DOMAIN_BROKEN = "远端地址domain配置异常";

    /// <summary>A player whose client configuration is <paramref name="clientJson"/>, with a clean log.</summary>
    private static TestPlayer WithClientCfg(string clientJson, PlayerPlatform platform = PlayerPlatform.AndroidPlayer)
    {
        // The order matters: the package with the JSON is written first, then Config is reset so
        // that the next lookup works from this JSON, and the log is cleared last so that a test
        // sees only the lines of its own lookup. The caller owns the returned player and disposes
        // it.
        var t = new TestPlayer(platform);
        WriteUsablePackage(t, clientJson: clientJson);
        Config.ResetClientCfg();
        t.Log.Clear();
        return t;
    }

    /// <summary>
    /// Turns a JSON text into a JSON string literal, quotes and escapes included, because
    /// remote_detail has to be a string that itself holds JSON. An object put there directly is one
    /// of the failing cases below.
    /// </summary>
    private static string Detail(string json) => System.Text.Json.JsonSerializer.Serialize(json);

    /// <summary>
    /// A row holds the client JSON, the platform, the expected addresses (null when none can be
    /// determined) and the exact log. A string or an array in remote_url wins, and even an empty
    /// array keeps remote_detail from being used. Otherwise an address is built as domain/platform
    /// folder/channel/config_name, with "default" and "remote_config.dis" filling in, so domain A,
    /// channel c1 and x.dis on Windows give A/Win/c1/x.dis. A missing remote_url is logged, while a
    /// null or a number moves on to remote_detail silently.
    /// </summary>
    public static TheoryData<string, PlayerPlatform, string[]?, string[]> UrlCases => new()
    {
        { """{"remote_url":"http://a/cfg.dis"}""", PlayerPlatform.AndroidPlayer, ["http://a/cfg.dis"], [] },
        { """{"remote_url":["http://a/1","http://b/2"]}""", PlayerPlatform.AndroidPlayer, ["http://a/1", "http://b/2"], [] },
        { $$"""{"remote_url":[],"remote_detail":{{Detail("""{"domains":["A"]}""")}}}""", PlayerPlatform.AndroidPlayer, [], [] },
        {
            $$"""{"remote_url":5,"remote_detail":{{Detail("""{"domains":["A","B"]}""")}}}""", PlayerPlatform.AndroidPlayer,
            ["A/Android/default/remote_config.dis", "B/Android/default/remote_config.dis"], []
        },
        {
            $$"""{"remote_detail":{{Detail("""{"domains":["A","B"]}""")}}}""", PlayerPlatform.AndroidPlayer,
            ["A/Android/default/remote_config.dis", "B/Android/default/remote_config.dis"], [MISSING_REMOTE_URL]
        },
        {
            $$"""{"remote_detail":{{Detail("""{"domains":["A"],"channel":"c1","config_name":"x.dis"}""")}}}""", PlayerPlatform.WindowsPlayer,
            ["A/Win/c1/x.dis"], [MISSING_REMOTE_URL]
        },
        {
            $$"""{"remote_detail":{{Detail("""{"domains":["A"],"channel":3,"config_name":null}""")}}}""", PlayerPlatform.IPhonePlayer,
            ["A/iOS/3/remote_config.dis"], [MISSING_REMOTE_URL]
        },
        { $$"""{"remote_url":null,"remote_detail":{{Detail("""{"domains":"A"}""")}}}""", PlayerPlatform.AndroidPlayer, null, [DOMAIN_BROKEN] },
        { $$"""{"remote_url":null,"remote_detail":{{Detail("""{"channel":"c"}""")}}}""", PlayerPlatform.AndroidPlayer, null, [DOMAIN_BROKEN] },
        { """{"remote_url":null,"remote_detail":{"domains":["A"]}}""", PlayerPlatform.AndroidPlayer, null, [DOMAIN_BROKEN] },
        { """{"remote_url":null,"remote_detail":"[\"A\"]"}""", PlayerPlatform.AndroidPlayer, null, [DOMAIN_BROKEN] },
        { """{"remote_url":null,"remote_detail":"not json"}""", PlayerPlatform.AndroidPlayer, null, [DOMAIN_BROKEN] },
        { $$"""{"remote_url":null,"remote_detail":{{Detail("""{"domains":["A"],"channel":"c","channel":"d"}""")}}}""", PlayerPlatform.AndroidPlayer, null, [DOMAIN_BROKEN] },
        { $$"""{"remote_url":null,"remote_detail":{{Detail("""{"domains":["A"]}""")}}}""", PlayerPlatform.LinuxPlayer, null, ["暂不支持的平台LinuxPlayer"] },
        { """{"remote_url":null,"remote_detail":null}""", PlayerPlatform.AndroidPlayer, null, [] },
        { "{}", PlayerPlatform.AndroidPlayer, null, [MISSING_REMOTE_URL, "找不到客户端配置（client.json）中 key:remote_detail"] },
    };

    [Theory]
    [MemberData(nameof(UrlCases))]
    public void RemoteUrlsComeFromTheClientConfiguration(string clientJson, PlayerPlatform platform, string[]? urls, string[] log)
    {
        using var t = WithClientCfg(clientJson, platform);

        // Null and an empty array are different results here: null means no address could be
        // worked out, an empty array means that the configuration names none.
        Assert.Equal(urls, Config.GetRemoteUrls());

        // The whole log is compared in order, so an additional line fails a case just as a missing
        // one does.
        Assert.Equal(log, t.Log.Lines);
    }

    [Fact]
    public void MirrorsAreTheFirstPatchUrlThenTheOthersInOrder()
    {
        using var t = new TestPlayer();

        Assert.True(Config.InitRemoteConfig("""{"download_patch_url":"A","download_patch_urls":["B","C"],"announcement_file":"N"}"""));

        Assert.Equal(["A", "B", "C"], Config.DownloadPatchUrls);
        // An index past the end wraps around the list: with three mirrors, 3 gives A again and 4
        // gives B. A caller can therefore keep counting up its attempts. A negative index does not
        // wrap but gives an empty string.
        Assert.Equal(["A", "B", "C", "A", "B"], new[] { 0, 1, 2, 3, 4 }.Select(Config.GetDownloadPatchUrlDir));
        Assert.Equal("", Config.GetDownloadPatchUrlDir(-1));
        Assert.Equal("N", Config.AnnouncementUrl);
        Assert.Empty(t.Log.Lines);
    }

    /// <summary>
    /// The value may be an array or a string that holds the JSON text of one. A single element that
    /// is no string discards the whole list, so ["B",null] leaves just A, while empty and repeated
    /// strings are kept as they stand. In none of these cases does the initialisation fail.
    /// </summary>
    [Theory]
    [InlineData("\"[\\\"B\\\",\\\"C\\\"]\"", new[] { "A", "B", "C" })]
    [InlineData("5", new[] { "A" })]
    [InlineData("[1,2]", new[] { "A" })]
    [InlineData("[\"B\",null]", new[] { "A" })]
    [InlineData("{\"x\":\"B\"}", new[] { "A" })]
    [InlineData("\"not json\"", new[] { "A" })]
    [InlineData("[\"\",\"B\",\"B\"]", new[] { "A", "", "B", "B" })]
    [InlineData("\"[{\\\"x\\\":1,\\\"x\\\":2}]\"", new[] { "A" })]
    // A lone surrogate written as an escape reads as no string.
    [InlineData("\"[\\\"\\\\udc00\\\"]\"", new[] { "A" })]
    public void FurtherMirrorsMustBeAnArrayOfStrings(string mirrors, string[] expected)
    {
        using var t = new TestPlayer();

        // The case's text is inserted as raw JSON, so a case that wants a string has to bring its
        // own quotes.
        Assert.True(Config.InitRemoteConfig($$"""{"download_patch_url":"A","download_patch_urls":{{mirrors}},"announcement_file":""}"""));

        Assert.Equal(expected, Config.DownloadPatchUrls);
    }

    [Fact]
    public void OneMirrorKeyMissingIsLogged()
    {
        using var t = new TestPlayer();

        Config.InitRemoteConfig("""{"download_patch_url":"A","announcement_file":"N"}""");

        Assert.Equal(["A"], Config.DownloadPatchUrls);
        // The lookup that finds no key logs it, yet the first mirror remains usable on its own.
        Assert.Equal(["找不到远端配置中 key:download_patch_urls"], t.Log.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// Empty text and a JSON null both count as a valid answer that holds no configuration: the
    /// call returns true and drops the earlier one. Text made of blanks is treated differently and
    /// is rejected, as a later test shows.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void EmptyRemoteConfigurationLeavesNone(string text)
    {
        using var t = new TestPlayer();
        // Loads real values first, so that the assertions prove they were removed and not merely
        // absent from the start.
        Config.InitRemoteConfig("""{"download_patch_url":"A","download_version_url":"V"}""");
        t.Log.Clear();

        Assert.True(Config.InitRemoteConfig(text));

        Assert.Null(Config.RemoteCfg);
        Assert.Empty(Config.DownloadPatchUrls!);
        Assert.Equal("", Config.AnnouncementUrl);
        Assert.Equal("", Config.GetRemoteVersionURL());
        // The first three lines belong to the keys read for the mirrors and the announcement.
        // GetRemoteVersionURL accounts for the last two, one from its lookup and one of its own
        // about the missing URL.
        Assert.Equal(
            [
                "尝试获远端配置失败！未初始化！！ key:download_patch_url",
                "尝试获远端配置失败！未初始化！！ key:download_patch_urls",
                "尝试获远端配置失败！未初始化！！ key:announcement_file",
                "尝试获远端配置失败！未初始化！！ key:download_version_url",
                "获取远端版本URL失败！！download_version_url ",
            ],
            t.Log.LinesAt(LogLevel.Error));
        // The lookups write directly; only the launcher's own line carries its prefix.
        Assert.Equal(1, t.Log.Entries.Count(e => e.Text.StartsWith("[HotUpdate:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Text that cannot be read as a JSON object returns false and leaves the previous
    /// configuration in force, without a log line. Reporting the failure is thus left to the
    /// caller.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":")]
    [InlineData("  ")]
    // A lone surrogate written as an escape, in a nested value and in a nested name: the reader reads them only at their first use.
    [InlineData("{\"a\":[\"\\udc00x\"]}")]
    [InlineData("{\"a\":{\"\\udc00\":1}}")]
    public void TextThatIsNoObjectChangesNothing(string text)
    {
        using var t = new TestPlayer();
        Config.InitRemoteConfig("""{"download_patch_url":"A","download_patch_urls":["B"]}""");
        // Keeps the references themselves, since the check below is for the same objects and not
        // for equal content: a rebuilt but equal mirror list would fail it.
        var before = (Config.RemoteCfg, Config.DownloadPatchUrls);
        t.Log.Clear();

        Assert.False(Config.InitRemoteConfig(text));

        Assert.Same(before.RemoteCfg, Config.RemoteCfg);
        Assert.Same(before.DownloadPatchUrls, Config.DownloadPatchUrls);
        Assert.Empty(t.Log.Lines);
    }

    /// <summary>
    /// A string comes back without quotes, a number as its digits and an object as compact JSON
    /// with its Chinese characters unescaped. An empty string is a found value and logs nothing,
    /// whereas a null is reported like a missing key. Passing false for log silences the report but
    /// still gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("s", true, "text", null)]
    [InlineData("n", true, "3", null)]
    [InlineData("o", true, "{\"k\":[1,\"中\"]}", null)]
    [InlineData("e", true, "", null)]
    [InlineData("z", true, "", "找不到远端配置中 key:z")]
    [InlineData("missing", true, "", "找不到远端配置中 key:missing")]
    [InlineData("missing", false, "", null)]
    public void RemoteLookupsGiveText(string key, bool log, string value, string? error)
    {
        using var t = new TestPlayer();
        Config.InitRemoteConfig("""{"download_patch_url":"","download_patch_urls":"","announcement_file":"","s":"text","n":3,"o":{"k":[1,"中"]},"e":"","z":null}""");
        t.Log.Clear();

        Assert.Equal(value, Config.TryGetRemoteCfg(key, log));

        Assert.Equal(error == null ? [] : [error], t.Log.Lines);
    }

    [Fact]
    public void VersionListIsKeptAsGiven()
    {
        using var t = new TestPlayer();
        var list = new List<string> { "1.0.0", "1.0.1" };

        Config.InitRemoteVersions("1.0.0\r\n1.0.1\r\n", list);

        // The caller's list is kept by reference, not copied, so a later change to it would show
        // through Config. The remote version is the last element, here 1.0.1, which makes the
        // order of the list significant. The text is stored separately, with its line ends
        // untouched.
        Assert.Same(list, Config.GetRemoteVersions());
        Assert.Equal("1.0.1", Config.RemoteVersion);
        Assert.Equal("1.0.0\r\n1.0.1\r\n", Config.RemoteVersionText);
        Assert.Equal(["RemoteVersion1.0.1"], t.Log.Lines);
    }

    /// <summary>
    /// Versions are compared as plain text, with no trimming and no reading of numbers: 1.0.2 and
    /// 1.0.02 differ, and so does a trailing blank. Two nulls are equal, but null and an empty
    /// string are not.
    /// </summary>
    [Theory]
    [InlineData("1.0.2", "1.0.2", true)]
    [InlineData("1.0.2 ", "1.0.2", false)]
    [InlineData("1.0.2", "1.0.2 ", false)]
    [InlineData("1.0.2", "1.0.02", false)]
    [InlineData(null, null, true)]
    [InlineData(null, "", false)]
    public void NewestMeansTheSameText(string? remote, string? current, bool newest)
    {
        using var t = new TestPlayer();
        Config.RemoteVersion = remote;
        Config.CurrentVersion = current;

        Assert.Equal(newest, Config.IsNewestVersion());

        // A null joins as nothing, so the last two cases write the same line although their
        // results differ.
        Assert.Equal(["RemoteVersion[" + remote + "] / CurrentVersion [" + current + "]"], t.Log.Lines);
    }

    [Fact]
    public void RecordingWritesTheListTextAsThePersistentVersionFile()
    {
        using var t = new TestPlayer();
        t.WritePersist("version.txt", "1.0.0");

        // An empty list text must not wipe the recorded version, so the file keeps its earlier
        // content.
        Config.RemoteVersionText = "";
        Config.RecordRemoteVersions();
        Assert.Equal("1.0.0", File.ReadAllText(t.PersistPath("version.txt")));

        Config.RemoteVersionText = "1.0.0\n1.0.1\n";
        Config.RecordRemoteVersions();
        Assert.Equal("1.0.0\n1.0.1\n", File.ReadAllText(t.PersistPath("version.txt")));
        // The listing proves that recording leaves no other file, such as a temporary one, next to
        // version.txt.
        Assert.Equal(["version.txt"], Directory.GetFiles(t.PersistFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void FileSizeIsTheDeclaredLength()
    {
        using var t = new TestPlayer();
        using var server = new TestHttpServer();
        var url = server.WriteFile("patch_Android_1.0.0_1.0.1.zip", new byte[70_000]);
        server.Fault("moved.zip").RedirectTo = "/patch_Android_1.0.0_1.0.1.zip";

        // The size comes from the length declared in the response, and a redirect is followed to
        // the file it leads to.
        Assert.Equal(70_000, Config.GetFileSizeWithUrl(url));
        Assert.Equal(70_000, Config.GetFileSizeWithUrl(server.Url("moved.zip")));

        Assert.Empty(t.Log.Lines);
        // The query is made with GET and not with HEAD, also for the redirected request.
        Assert.All(server.Requests, r => Assert.Equal("GET", r.Method));
    }

    [Fact]
    public void FileSizeIsAskedThroughTheSystemProxy()
    {
        using var t = new TestPlayer();
        using var server = new TestHttpServer();
        server.WriteFile("patch_Android_1.0.0_1.0.1.zip", new byte[70_000]);
        using var proxy = server.AsSystemProxy();

        // Names under .invalid are reserved and do not resolve, so the right size can arrive only
        // by way of the proxy. The Host header checked below confirms which host was asked for.
        Assert.Equal(70_000, Config.GetFileSizeWithUrl("http://proxied.invalid/patch_Android_1.0.0_1.0.1.zip"));

        Assert.Equal("proxied.invalid", server.Requests.Single().Header("Host"));
    }

    [Fact]
    public void FileSizeOfARedirectLoopIsMinusOne()
    {
        using var t = new TestPlayer();
        using var server = new TestHttpServer();
        var url = server.Url("loop.zip");
        // The address redirects to itself, so the client gives up with the 302 still in hand. The
        // caller gets -1 and not an exception.
        server.Fault("loop.zip").RedirectTo = "/loop.zip";

        Assert.Equal(-1, Config.GetFileSizeWithUrl(url));

        Assert.Equal(["网络请求失败" + url + "\nThe redirection could not be followed: (302) Found."], t.Log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void FileSizeWithoutDeclaredLengthIsMinusOneSilently()
    {
        using var t = new TestPlayer();
        using var server = new TestHttpServer();
        var url = server.WriteFile("p.zip", new byte[1000]);
        server.Fault("p.zip").NoContentLength = true;

        // A response without a length is a normal answer, hence no log line. The -1 is the same
        // value a failed request gives, and only the log tells the two apart.
        Assert.Equal(-1, Config.GetFileSizeWithUrl(url));

        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void FileSizeQueryGivesUpAfterItsTimeOut()
    {
        using var t = new TestPlayer();
        using var server = new TestHttpServer();
        var url = server.WriteFile("slow.zip", new byte[10]);
        // The delay has to stay longer than the query's own time-out, or the request would succeed
        // with 10. The call blocks until that time-out has passed.
        server.Fault("slow.zip").Delay = TimeSpan.FromSeconds(60);

        Assert.Equal(-1, Config.GetFileSizeWithUrl(url));

        // Straight into the engine's log, without the launcher's prefix.
        Assert.Equal(["网络请求失败" + url + "\nThe operation has timed out."], t.Log.Entries.Select(e => e.Text));
        Assert.Equal(LogLevel.Error, t.Log.Entries.Single().Level);
    }

    [Fact]
    public void FailedFileSizeQueriesAreLogged()
    {
        using var t = new TestPlayer();
        using var server = new TestHttpServer();
        var missing = server.Url("missing.zip");
        var refused = TestHttpServer.RefusedUrl("p.zip");

        // An error status, a refused connection and text that is no URL all end in -1 with one
        // error line apiece, and none of them throws.
        Assert.Equal(-1, Config.GetFileSizeWithUrl(missing));
        Assert.Equal(-1, Config.GetFileSizeWithUrl(refused));
        Assert.Equal(-1, Config.GetFileSizeWithUrl("not a url"));

        var lines = t.Log.LinesAt(LogLevel.Error);
        Assert.Equal(3, lines.Count);
        // Only the 404 line is compared in full. The other two are checked up to the line break,
        // which leaves the wording of the message after it open.
        Assert.Equal("网络请求失败" + missing + "\nThe remote server returned an error: (404) Not Found.", lines[0]);
        Assert.StartsWith("网络请求失败" + refused + "\n", lines[1]);
        Assert.StartsWith("网络请求失败not a url\n", lines[2]);
    }
}
