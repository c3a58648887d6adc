/*
 * Checks how the configuration singleton loads, caches, resets and compares, against a package and
 * a persistent folder that the tests write themselves. InitVersions is the main path: it looks for
 * client.json, then the platform id, then the cached text in Settings, then the packaged JSON,
 * then the version files, and at the first failure it logs one error and returns false.
 * RefreshClientCfg stores a map in that cache and ResetClientCfg drops it, which decides what the
 * next InitVersions reads. The singleton outlives a test, so WriteUsablePackage, which resets it,
 * has to run before a test plants values in its fields.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using TestSupport;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

/// <summary>
/// Config, CLIENT_JSON and WriteUsablePackage come from ConfigTestSupport through the static using.
/// Config fetches the current singleton at each use, so it stays right after a reset replaces the
/// instance.
/// </summary>
public class ConfigTests
{
    /// <summary>
    /// The tests plant and read the cache entry directly under this key, so it has to match the one
    /// the configuration code uses; otherwise a planted cache would go unseen.
    /// </summary>
    private const string CACHE_KEY = "__HOTUPDATE_CONFIG_CACHE__";

    [Fact]
    public void Without_client_json_the_map_is_emptied_and_nothing_else_is_read()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        // Removed after the helper wrote it, so version.txt is still in the package and
        // client.json is the only thing missing.
        File.Delete(t.PackageFolder + "/client.json");
        t.WritePersist("version.txt", "9.9.9");
        // Marker values: the persistent folder offers 9.9.9, so a version that still reads "kept"
        // shows that the version files were not reached.
        Config.StreamingVersion = "kept";
        Config.PersistVersion = "kept";

        Assert.False(Config.InitVersions());

        // Empty but not null, so code that looks up keys after a failed load still finds a map.
        Assert.NotNull(Config.ClientCfg);
        Assert.Empty(Config.ClientCfg);
        Assert.Equal("kept", Config.StreamingVersion);
        Assert.Equal("kept", Config.PersistVersion);
        Assert.Equal(["InitVersions Failed, can't find [PackageData/client.json]"], t.Log.LinesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData(PlayerPlatform.LinuxPlayer)]
    [InlineData(PlayerPlatform.OSXPlayer)]
    public void A_platform_without_id_fails_and_leaves_the_configuration(PlayerPlatform platform)
    {
        using var t = new TestPlayer(platform);
        WriteUsablePackage(t);
        var before = Config.ClientCfg;
        // Changed so that going past the platform check would show up as a new map; the unchanged
        // reference below proves that the check stops the load.
        t.WritePackage("client.json", "{\"other\":1}");

        Assert.False(Config.InitVersions());

        Assert.Same(before, Config.ClientCfg);
        Assert.Equal(["platform error : " + platform], t.Log.LinesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData(PlayerPlatform.AndroidPlayer)]
    [InlineData(PlayerPlatform.WindowsPlayer)]
    [InlineData(PlayerPlatform.IPhonePlayer)]
    public void The_three_players_are_configured(PlayerPlatform platform)
    {
        using var t = new TestPlayer(platform);
        WriteUsablePackage(t);
        Assert.True(Config.InitVersions());
        Assert.Empty(t.Log.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// Both texts parse but hold no member. They therefore count as no configuration, without
    /// counting as broken, which would delete the entry and log a line.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("null")]
    public void An_empty_or_null_cache_is_kept_and_the_package_is_read(string cache)
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        Settings.SetString(CACHE_KEY, cache);

        Assert.True(Config.InitVersions());

        Assert.Equal(cache, Settings.GetString(CACHE_KEY));
        Assert.Equal("cn01", Config.GetChannelNumber());
        Assert.DoesNotContain("缓存配置数据异常，将清空缓存使用原始数据", t.Log.Lines);
        Assert.Contains("InitVersions clent.json：" + CLIENT_JSON, t.Log.Lines);
    }

    /// <summary>
    /// Some of these texts do not parse, such as the cut-off object; others parse to an array, a
    /// number or a string. Either way the load recovers with the package and still returns true.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"enable\":")]
    [InlineData("[1,2]")]
    [InlineData("5")]
    [InlineData("\"text\"")]
    // A lone surrogate written as an escape in a nested value, which the reader reads only at its first use.
    [InlineData("{\"enable\":true,\"remote_url\":[\"\\udc00\"]}")]
    public void An_unreadable_cache_is_logged_deleted_and_the_package_is_used(string cache)
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        Settings.SetString(CACHE_KEY, cache);

        Assert.True(Config.InitVersions());

        Assert.False(Settings.HasKey(CACHE_KEY));
        Assert.Equal(1, t.Log.Count("缓存配置数据异常，将清空缓存使用原始数据"));
        // The level is Info and not Error, as the load goes on. EndsWith allows for text ahead of
        // the message in the entry.
        Assert.Equal(LogLevel.Info, t.Log.Entries.Single(e => e.Text.EndsWith("缓存配置数据异常，将清空缓存使用原始数据")).Level);
        Assert.Equal("cn01", Config.GetChannelNumber());
        Assert.Contains("InitVersions clent.json：" + CLIENT_JSON, t.Log.Lines);
    }

    [Fact]
    public void A_readable_cache_wins_on_every_call_and_is_logged()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        const string cache = "{\"channel\":\"cached\",\"enable\":false}";
        Settings.SetString(CACHE_KEY, cache);

        Assert.True(Config.InitVersions());
        // The second call parses the cache again and does not rely on the map in memory, hence two
        // log lines with the cache text.
        Assert.True(Config.InitVersions());

        Assert.Equal("cached", Config.GetChannelNumber());
        Assert.Equal(["channel", "enable"], Config.ClientCfg!.Keys);
        Assert.Equal(2, t.Log.Count("InitVersions clent.json：" + cache));
    }

    [Fact]
    public void Without_a_cache_a_second_call_keeps_the_configuration_in_memory()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        Assert.True(Config.InitVersions());
        var first = Config.ClientCfg;
        // A change that has to stay unseen: with a filled map in memory and no cache, the second
        // call does not read the package, and its log line ends without any JSON.
        t.WritePackage("client.json", "{\"channel\":\"changed\"}");

        Assert.True(Config.InitVersions());

        Assert.Same(first, Config.ClientCfg);
        Assert.Equal("cn01", Config.GetChannelNumber());
        Assert.Equal(["InitVersions clent.json：" + CLIENT_JSON, "InitVersions clent.json："], t.Log.Lines.Where(l => l.StartsWith("InitVersions clent.json")));
    }

    /// <summary>
    /// A cut-off object, an array, null, an empty file and a string: the last check compares only
    /// the fixed start of the message, which is the same for each.
    /// </summary>
    [Theory]
    [InlineData("{\"enable\":")]
    [InlineData("[{\"enable\":true}]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("\"enable\"")]
    public void A_packaged_client_json_that_is_no_object_fails_without_throwing(string text)
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        t.WritePackage("client.json", text);

        Assert.False(Config.InitVersions());

        Assert.Empty(Config.ClientCfg!);
        var error = Assert.Single(t.Log.LinesAt(LogLevel.Error));
        Assert.StartsWith("InitVersions Failed, [PackageData/client.json] is not a JSON object: ", error);
    }

    /// <summary>
    /// Names what the test breaks in an otherwise usable setup, in the order in which InitVersions
    /// meets the faults. NoClientJsonNorPlatformId combines two of them to show that the missing
    /// file is reported ahead of the platform.
    /// </summary>
    public enum Failure { NoClientJson, NoClientJsonNorPlatformId, PlatformWithoutId, ClientJsonNoObject, NoVersionFile, EmptyVersionFile }

    // Each failure stops where it is met: what was read before keeps its new value, nothing after it is read or written.
    [Theory]
    [InlineData(Failure.NoClientJson, "InitVersions Failed, can't find [PackageData/client.json]", "new empty", true, false)]
    [InlineData(Failure.NoClientJsonNorPlatformId, "InitVersions Failed, can't find [PackageData/client.json]", "new empty", true, false)]
    [InlineData(Failure.PlatformWithoutId, "platform error : LinuxPlayer", "same", true, false)]
    [InlineData(Failure.ClientJsonNoObject, "InitVersions Failed, [PackageData/client.json] is not a JSON object: ", "new empty", false, false)]
    [InlineData(Failure.NoVersionFile, "InitVersions Failed, can't find [PackageData/version.txt]", "packaged", false, true)]
    [InlineData(Failure.EmptyVersionFile, "InitVersions Failed, [PackageData/version.txt] holds no line", "packaged", false, true)]
    public void A_failure_keeps_the_fields_it_does_not_reach(Failure failure, string error, string clientCfg, bool cacheKept, bool persistVersionRead)
    {
        // LinuxPlayer has no platform id, so it serves the two failures that need this; the others
        // run on AndroidPlayer, where loading gets past that check.
        var platform = failure is Failure.PlatformWithoutId or Failure.NoClientJsonNorPlatformId ? PlayerPlatform.LinuxPlayer : PlayerPlatform.AndroidPlayer;
        using var t = new TestPlayer(platform);
        WriteUsablePackage(t);
        // Gives the load a build id to read and to copy, so that the checks at the end, unchanged
        // ids and no build_info.txt in the persistent folder, mean that it stopped earlier.
        t.WritePackage("build_info.txt", "b17");
        t.WritePersist("version.txt", "1.0.4\n");
        // An unreadable cache shows whether the cache was looked at: it is deleted when it is.
        Settings.SetString(CACHE_KEY, "not json");
        switch (failure)
        {
            case Failure.NoClientJson or Failure.NoClientJsonNorPlatformId:
                File.Delete(t.PackageFolder + "/client.json");
                break;
            case Failure.ClientJsonNoObject:
                t.WritePackage("client.json", "[]");
                break;
            case Failure.NoVersionFile:
                File.Delete(t.PackageFolder + "/version.txt");
                break;
            case Failure.EmptyVersionFile:
                t.WritePackage("version.txt", "");
                break;
        }
        // An empty map could be the old one or a new one, so the reference is kept to tell "same"
        // from "new empty".
        var before = Config.ClientCfg;
        // Has to follow WriteUsablePackage, which replaces the singleton and would discard the
        // markers. A field that still reads "kept" was not reached.
        Config.StreamingVersion = Config.PersistVersion = Config.StreamingBuildId = Config.PersistBuildId = "kept";

        Assert.False(Config.InitVersions());

        Assert.StartsWith(error, Assert.Single(t.Log.LinesAt(LogLevel.Error)));
        switch (clientCfg)
        {
            case "same":
                Assert.Same(before, Config.ClientCfg);
                break;
            case "new empty":
                Assert.NotSame(before, Config.ClientCfg);
                Assert.Empty(Config.ClientCfg!);
                break;
            default:
                // The channel comes from the packaged CLIENT_JSON, which shows that the map was
                // loaded before the version file failed.
                Assert.Equal("cn01", Config.GetChannelNumber());
                break;
        }
        Assert.Equal(cacheKept, Settings.HasKey(CACHE_KEY));
        // The persistent version is read ahead of the packaged one: with version.txt missing from
        // the package, 1.0.4 has already arrived while StreamingVersion still reads "kept".
        Assert.Equal(persistVersionRead ? "1.0.4" : "kept", Config.PersistVersion);
        Assert.Equal("kept", Config.StreamingVersion);
        Assert.Equal("kept", Config.StreamingBuildId);
        Assert.Equal("kept", Config.PersistBuildId);
        Assert.False(File.Exists(t.PersistPath("build_info.txt")));
    }

    [Fact]
    public void An_unreadable_cache_leaves_the_configuration_in_memory()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        Assert.True(Config.InitVersions());
        var loaded = Config.ClientCfg;
        // Would show up as the channel "changed" if dropping the cache led back to the package;
        // the map already in memory takes precedence.
        t.WritePackage("client.json", "{\"channel\":\"changed\"}");
        Settings.SetString(CACHE_KEY, "not json");
        // Lets Take(2) below see the first two lines of the second call and not those of the
        // first.
        t.Log.Clear();

        Assert.True(Config.InitVersions());

        Assert.Same(loaded, Config.ClientCfg);
        Assert.Equal("cn01", Config.GetChannelNumber());
        Assert.False(Settings.HasKey(CACHE_KEY));
        // The package is not read, so the line names the text the store held.
        Assert.Equal(["缓存配置数据异常，将清空缓存使用原始数据", "InitVersions clent.json：not json"], t.Log.Lines.Take(2));
    }

    [Fact]
    public void Member_order_and_value_kinds_are_kept()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t, clientJson: "{\"z\":1,\"a\":{\"k\":[1,\"x\"]},\"m\":null,\"b\":true}");
        Assert.True(Config.InitVersions());

        Assert.Equal(["z", "a", "m", "b"], Config.ClientCfg!.Keys);
        Assert.Equal(JsonValueKind.Number, Config.TryGetClientCfg("z")!.GetValueKind());
        Assert.Equal("{\"k\":[1,\"x\"]}", Config.TryGetClientCfg("a")!.ToJsonString());
        // This null is the stored value of an existing key, so no error is logged, as the last
        // check confirms.
        Assert.Null(Config.TryGetClientCfg("m"));
        Assert.True(Config.TryGetClientCfg("b")!.GetValue<bool>());
        Assert.Empty(t.Log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_missing_key_is_logged_as_an_error()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        Assert.True(Config.InitVersions());

        // A missing key gives null just as a stored null does; only the logged error tells the two
        // apart.
        Assert.Null(Config.TryGetClientCfg("remote_url"));

        Assert.Equal(["找不到客户端配置（client.json）中 key:remote_url"], t.Log.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// A string loses its quotes and a stored null becomes the empty text, while the number, the
    /// boolean and the object come back as their JSON text, with the Chinese characters unescaped.
    /// </summary>
    [Theory]
    [InlineData("3", "3")]
    [InlineData("\"cn01\"", "cn01")]
    [InlineData("null", "")]
    [InlineData("true", "true")]
    [InlineData("{\"a\":\"频道\"}", "{\"a\":\"频道\"}")]
    public void The_channel_is_read_as_text(string json, string expected)
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t, clientJson: "{\"channel\":" + json + "}");
        Assert.True(Config.InitVersions());

        Assert.Equal(expected, Config.GetChannelNumber());
    }

    [Fact]
    public void A_missing_channel_is_the_empty_text_and_logged()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t, clientJson: "{\"enable\":true}");
        Assert.True(Config.InitVersions());

        // The same result as for a stored null, but with an error in the log, because the key
        // itself is missing.
        Assert.Equal("", Config.GetChannelNumber());
        Assert.Equal(["找不到客户端配置（client.json）中 key:channel"], t.Log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void SetChannelNumber_changes_memory_only()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t, clientJson: "{\"channel\":1,\"enable\":true}");
        Assert.True(Config.InitVersions());

        Config.SetChannelNumber("ch9");

        Assert.Equal("ch9", Config.GetChannelNumber());
        // The value is replaced in place: channel keeps its position ahead of enable, although its
        // number has become a text.
        Assert.Equal(["channel", "enable"], Config.ClientCfg!.Keys);
        Assert.False(Settings.HasKey(CACHE_KEY));
    }

    [Fact]
    public void RefreshClientCfg_takes_the_map_itself_and_caches_it_for_the_next_start()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        var cfgs = new OrderedDictionary<string, JsonNode?>
        {
            ["channel"] = "渠道",
            ["enable"] = true,
            ["remote_url"] = new JsonArray("http://a", "http://b"),
            ["n"] = null,
        };

        Config.RefreshClientCfg(cfgs);

        // The map is taken over and not copied, so later changes the caller makes to cfgs show in
        // the configuration.
        Assert.Same(cfgs, Config.ClientCfg);
        const string compact = "{\"channel\":\"渠道\",\"enable\":true,\"remote_url\":[\"http://a\",\"http://b\"],\"n\":null}";
        Assert.Equal(compact, Settings.GetString(CACHE_KEY));

        Assert.True(Config.InitVersions());
        // A readable cache goes ahead of the map in memory, so this load parses the stored text
        // into a new map.
        Assert.NotSame(cfgs, Config.ClientCfg);
        Assert.Equal(["channel", "enable", "remote_url", "n"], Config.ClientCfg!.Keys);
        Assert.Contains("InitVersions clent.json：" + compact, t.Log.Lines);
    }

    /// <summary>
    /// A null argument stands for a missing client.json; the other two are an array and a text that
    /// does not parse.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[1]")]
    [InlineData("{broken")]
    public void ResetClientCfg_without_a_usable_package_configuration_gives_an_empty_map(string? packaged)
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        // Fills both the map and the cache, so the checks show that both are given up even when
        // the package offers nothing in their place.
        Config.RefreshClientCfg(new OrderedDictionary<string, JsonNode?> { ["channel"] = "x" });
        if (packaged == null)
            File.Delete(t.PackageFolder + "/client.json");
        else
            t.WritePackage("client.json", packaged);

        Config.ResetClientCfg();

        Assert.False(Settings.HasKey(CACHE_KEY));
        Assert.Empty(Config.ClientCfg!);
    }

    [Fact]
    public void ResetClientCfg_drops_the_cache_and_reads_the_package_again()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        // Puts "x" into memory and cache alike, so "cn01" afterwards can only have come from the
        // package.
        Config.RefreshClientCfg(new OrderedDictionary<string, JsonNode?> { ["channel"] = "x" });

        Config.ResetClientCfg();

        Assert.False(Settings.HasKey(CACHE_KEY));
        Assert.Equal("cn01", Config.GetChannelNumber());
    }

    /// <summary>
    /// For 1.10.0 and 1.9.0 the first parts tie and 10 beats 9, giving 1, where a comparison as
    /// text would give the opposite. White space around a part, a plus sign and leading zeros do
    /// not matter. The pair of int limits needs a true comparison, since subtracting them would
    /// overflow to -1.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.0", 1)]
    [InlineData("1.9.0", "1.10.0", -1)]
    [InlineData("1.01", "1.1", 0)]
    [InlineData("2.0.0", "2.0.0", 0)]
    [InlineData("1.0.2", "1.0.10", -1)]
    [InlineData(" 1.+2", "1.2 ", 0)]
    [InlineData("-1.0", "0.0", -1)]
    [InlineData("2147483647", "-2147483648", 1)]
    // The walk ends at the first difference: later parts are not parsed.
    [InlineData("1.0.x", "1.1.0", -1)]
    public void CompareVersion_compares_parts_as_integers(string v1, string v2, int expected)
    {
        Assert.Equal(expected, Config.CompareVersion(v1, v2));
    }

    /// <summary>
    /// The number of parts is checked before any part is parsed: 1..2 has three parts, so against
    /// 1.2 the format is at fault, but against 1.0.2 the empty middle part is. 2147483648 is one
    /// above the greatest int, and an empty version counts as one empty part.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0", "版本格式不一致")]
    [InlineData("1.0", "1.0.0", "版本格式不一致")]
    [InlineData("1..2", "1.2", "版本格式不一致")]
    [InlineData("1.a.0", "1.0.0", "版本号不是整数")]
    [InlineData("1.0.0", "1.0.0-beta", "版本号不是整数")]
    [InlineData("1..2", "1.0.2", "版本号不是整数")]
    [InlineData("1.2147483648", "1.0", "版本号不是整数")]
    [InlineData("", "", "版本号不是整数")]
    public void CompareVersion_of_versions_it_cannot_compare_fails_with_both_versions(string v1, string v2, string fault)
    {
        // ThrowsAny accepts any exception type, so the contract held here is the message, which
        // has to quote both versions as they were passed.
        var ex = Assert.ThrowsAny<Exception>(() => Config.CompareVersion(v1, v2));
        Assert.Equal("版本比较异常！" + fault + "！！ v1:[" + v1 + "]  v2:[" + v2 + "]", ex.Message);
    }

    [Fact]
    public void Package_file_name_and_file_length()
    {
        using var t = new TestPlayer();
        Assert.Equal(t.Options.ProductName + ".apk", Config.ApkName);
        Assert.Equal(Path.Combine(t.PersistFolder, t.Options.ProductName + ".apk"), Config.ApkSavePath);
        Assert.Equal(0, Config.GetFileLength(t.PersistPath("none.bin")));
        // A folder gives 0 like a missing file, without an exception, so a zero does not tell
        // whether a file exists.
        Assert.Equal(0, Config.GetFileLength(t.PersistFolder));
        Assert.Equal(5, Config.GetFileLength(t.WritePersist("five.bin", new byte[5])));
    }
}
