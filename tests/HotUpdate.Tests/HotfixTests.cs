using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using TestSupport;
using Vela.ZipLib.Tests;

namespace HotUpdate.Tests;

public sealed class HotfixTests : IDisposable
{
    private const string START_LINE = "开始执行免补丁更新,远程免补丁版本号：";
    private const string UP_TO_DATE_LINE = "当前免补丁文件已最新，无需下载";
    private const string RECORD_LINE = "免补丁文件hotfix.json配置:";
    private const string UPDATED_LINE = "免补丁gs文件更新成功:";

    private readonly TestPlayer m_Player = new();
    private readonly TestHttpServer m_Server = new();
    private readonly IdleBoot m_Boot;

    public HotfixTests()
    {
        HotUpdateConfig.Instance.CurrentVersion = "1.2.3";
        m_Boot = LauncherScene.AddBoot<IdleBoot>();
    }

    public void Dispose()
    {
        HotUpdateConfig.Instance.RemoteCfg = null;
        m_Server.Dispose();
        m_Player.Dispose();
    }

    private string Record => m_Player.PersistPath("Hotfix/1_2_3/hotfix.json");

    private string Gs(string key) => m_Player.PersistPath("GS/" + key);

    /// <summary>Serves a file and gives its URL; the query part makes a new URL for the same file.</summary>
    private string Serve(string name, string content, string query = "") => m_Server.WriteFile("files/" + name, content) + query;

    private static void SetRemote(string hotfixVersion, JsonNode? scripts)
    {
        var cfg = new OrderedDictionary<string, JsonNode?> { ["hotfix_version"] = JsonValue.Create(hotfixVersion) };
        if (scripts != null)
            cfg["hotfix_scripts"] = scripts;
        HotUpdateConfig.Instance.RemoteCfg = cfg;
    }

    /// <summary>The remote map as its JSON text, with spacing of its own, so that a rewritten record shows it is the text unchanged.</summary>
    private static string MapText(params (string Key, string Url)[] entries)
        => "{ " + string.Join(",\n  ", entries.Select(e => JsonValue.Create(e.Key).ToJsonString() + " : " + JsonValue.Create(e.Url).ToJsonString())) + " }";

    private void Run(IEnumerator routine)
    {
        m_Player.Log.Clear();
        var running = m_Boot.StartRoutine(routine);
        m_Player.RunUntilReal(() => running.IsDone, TimeSpan.FromSeconds(60));
    }

    private void RunHotfix() => Run(m_Boot.DoFastHotfix());

    private IEnumerable<string> PersistFiles()
        => Directory.EnumerateFiles(m_Player.PersistFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(m_Player.PersistFolder, f).Replace('\\', '/'));

    // ---- which version, which folder ----

    [Theory]
    [InlineData("1.2.3", true)]
    [InlineData("1.2.4", false)]
    [InlineData("1.2.3.0", false)]
    [InlineData("", false)]
    public void Only_the_hotfix_version_equal_to_the_current_one_applies_in_its_own_folder(string hotfixVersion, bool applies)
    {
        SetRemote(hotfixVersion, MapText(("a/b/c.txt", Serve("c.txt", "new c"))));

        RunHotfix();

        Assert.Equal(START_LINE + hotfixVersion, m_Player.Log.Lines[0]);
        if (applies)
        {
            Assert.Equal("当前版本【1.2.3】有免补丁文件配置", m_Player.Log.Lines[1]);
            Assert.Equal(["GS/a/b/c.txt", "Hotfix/1_2_3/copies/c.txt", "Hotfix/1_2_3/hotfix.json"], PersistFiles().Order());
        }
        else
        {
            Assert.Single(m_Player.Log.Lines, l => !l.StartsWith("找不到远端配置", StringComparison.Ordinal));
            Assert.Empty(PersistFiles());
            Assert.Empty(m_Server.Requests);
        }
    }

    [Fact]
    public void A_fetched_file_is_copied_by_file_name_placed_under_its_key_and_the_map_recorded_unchanged()
    {
        m_Player.WritePersist("GS/a/b/c.txt", "old c");
        m_Player.WritePersist("GS/a/keep.txt", "kept");
        var map = MapText(("a/b/c.txt", Serve("c.txt", "new c")), ("d.txt", Serve("d.txt", "new d")));
        SetRemote("1.2.3", map);

        RunHotfix();

        Assert.Equal("new c", File.ReadAllText(m_Player.PersistPath("Hotfix/1_2_3/copies/c.txt")));
        Assert.Equal("new c", File.ReadAllText(Gs("a/b/c.txt")));
        Assert.Equal("new d", File.ReadAllText(Gs("d.txt")));
        Assert.Equal("kept", File.ReadAllText(Gs("a/keep.txt")));
        Assert.Equal(map, File.ReadAllText(Record));
        Assert.Equal([UPDATED_LINE + "a/b/c.txt", UPDATED_LINE + "d.txt", RECORD_LINE + map], m_Player.Log.Lines.Skip(2));
    }

    [Fact]
    public void A_string_value_holding_the_map_is_the_map()
    {
        var map = MapText(("x.txt", Serve("x.txt", "x")));
        SetRemote("1.2.3", JsonValue.Create(map));

        RunHotfix();

        Assert.Equal("x", File.ReadAllText(Gs("x.txt")));
        Assert.Equal(map, File.ReadAllText(Record));
    }

    // ---- what is fetched again ----

    [Fact]
    public void A_record_that_matches_every_entry_fetches_and_writes_nothing()
    {
        var map = MapText(("a.txt", Serve("a.txt", "a")), ("b/b.txt", Serve("b.txt", "b")));
        m_Player.WritePersist("Hotfix/1_2_3/hotfix.json", map);
        m_Player.WritePersist("GS/a.txt", "a in place");
        m_Player.WritePersist("GS/b/b.txt", "b in place");
        var before = File.GetLastWriteTimeUtc(Record);
        SetRemote("1.2.3", map);

        RunHotfix();

        Assert.Empty(m_Server.Requests);
        Assert.Equal(["GS/a.txt", "GS/b/b.txt", "Hotfix/1_2_3/hotfix.json"], PersistFiles().Order());
        Assert.Equal("a in place", File.ReadAllText(Gs("a.txt")));
        Assert.Equal(before, File.GetLastWriteTimeUtc(Record));
        Assert.Equal([RECORD_LINE + map, UP_TO_DATE_LINE], m_Player.Log.Lines.Skip(2));
    }

    [Fact]
    public void Of_several_entries_only_the_one_with_a_changed_URL_is_fetched_and_the_record_takes_the_whole_new_text()
    {
        var a = Serve("a.txt", "a");
        var b = Serve("b.txt", "b");
        var c = Serve("c.txt", "c");
        m_Player.WritePersist("Hotfix/1_2_3/hotfix.json", MapText(("a.txt", a), ("b.txt", b), ("c.txt", c), ("gone.txt", Serve("gone.txt", "g"))));
        m_Player.WritePersist("GS/gone.txt", "stays");
        m_Player.WritePersist("GS/a.txt", "a in place");
        m_Player.WritePersist("GS/c.txt", "c in place");
        var map = MapText(("a.txt", a), ("b.txt", Serve("b.txt", "b2", "?v=2")), ("c.txt", c));
        File.WriteAllText(Path.Combine(m_Server.Root, "files/b.txt"), "b2");
        SetRemote("1.2.3", map);

        RunHotfix();

        Assert.Equal(["/files/b.txt"], m_Server.Requests.Select(r => r.Path));
        Assert.Equal("b2", File.ReadAllText(Gs("b.txt")));
        Assert.Equal("a in place", File.ReadAllText(Gs("a.txt")));
        Assert.Equal("stays", File.ReadAllText(Gs("gone.txt")));
        Assert.Equal(map, File.ReadAllText(Record));
    }

    public static TheoryData<string, bool> FailedDownloads() => new()
    {
        { "404", false },
        { "404", true },
        { "empty", false },
        { "timeout", true },
        { "local file", true },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_is_skipped_left_out_of_the_record_and_fetched_again_next_run(string failure, bool withOther)
    {
        var bad = failure switch
        {
            "404" => m_Server.Url("files/missing.txt"),
            "empty" => Serve("empty.txt", ""),
            "local file" => new Uri(m_Player.WritePackage("local.txt", "not from a server")).AbsoluteUri,
            _ => Serve("slow.txt", "slow"),
        };
        if (failure == "timeout")
            m_Server.Fault("files/slow.txt").Delay = TimeSpan.FromSeconds(10);
        var good = Serve("good.txt", "good");
        var entries = new List<(string, string)> { ("bad.txt", bad) };
        if (withOther)
            entries.Add(("good.txt", good));
        SetRemote("1.2.3", MapText(entries.ToArray()));
        var failed = "免补丁下载失败:【" + bad + "】";

        RunHotfix();

        Assert.Equal([failed], m_Player.Log.LinesAt(LogLevel.Error));
        Assert.False(File.Exists(Gs("bad.txt")));
        Assert.Equal(withOther, File.Exists(Record));
        if (withOther)
            Assert.Equal("{\"good.txt\":\"" + good + "\"}", File.ReadAllText(Record));

        // The next run tries the failed file again, and only that one.
        var before = m_Server.Requests.Count;
        RunHotfix();
        Assert.Equal([failed], m_Player.Log.LinesAt(LogLevel.Error));
        Assert.DoesNotContain(m_Server.Requests.Skip(before), r => r.Path == "/files/good.txt");
    }

    [Theory]
    // Clearing the downloaded content removes "/GS" and keeps the records.
    [InlineData(true, "a.txt", "b/b.txt")]
    // One file removed: only that one is fetched.
    [InlineData(false, "b/b.txt")]
    public void A_recorded_file_missing_under_GS_is_fetched_again(bool clear, params string[] missing)
    {
        var map = MapText(("a.txt", Serve("a.txt", "a")), ("b/b.txt", Serve("b.txt", "b")));
        SetRemote("1.2.3", map);
        RunHotfix();
        if (clear)
            HotUpdateUtil.ClearPersist();
        else
            File.Delete(Gs(missing[0]));
        var before = m_Server.Requests.Count;

        RunHotfix();

        Assert.Equal(missing.Select(k => "/files/" + Path.GetFileName(k)), m_Server.Requests.Skip(before).Select(r => r.Path));
        Assert.Equal("a", File.ReadAllText(Gs("a.txt")));
        Assert.Equal("b", File.ReadAllText(Gs("b/b.txt")));
        Assert.Equal(missing.Select(k => UPDATED_LINE + k).Append(RECORD_LINE + map), m_Player.Log.Lines.Skip(2));
        Assert.Equal(map, File.ReadAllText(Record));
    }

    [Fact]
    public void A_run_that_a_file_operation_ends_part_way_keeps_what_it_wrote_and_the_next_run_finishes_it()
    {
        var map = MapText(("a.txt", Serve("a.txt", "a")), ("b/x.txt", Serve("x.txt", "x")));
        SetRemote("1.2.3", map);
        // A file where the folder of the second destination must go.
        m_Player.WritePersist("GS/b", "in the way");

        RunHotfix();

        Assert.Contains(m_Player.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Equal("a", File.ReadAllText(Gs("a.txt")));
        Assert.False(File.Exists(Record));

        File.Delete(Gs("b"));
        RunHotfix();

        Assert.Equal(4, m_Server.Requests.Count);
        Assert.Equal("x", File.ReadAllText(Gs("b/x.txt")));
        Assert.Equal(map, File.ReadAllText(Record));
        Assert.DoesNotContain(PersistFiles(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    // ---- keys that name no file under /GS ----

    [Theory]
    [InlineData("")]
    [InlineData("a/")]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("/x")]
    [InlineData("\\x")]
    [InlineData("C:/x")]
    [InlineData("c:x")]
    // A last piece "." names the folder that holds it.
    [InlineData(".")]
    [InlineData("a/.")]
    [InlineData("a\\.")]
    [InlineData("a/. ")]
    public void A_key_that_names_no_file_under_GS_is_skipped_without_a_download(string key)
    {
        var map = MapText((key, Serve("x", "escaped")), ("ok.txt", Serve("ok.txt", "ok")));
        SetRemote("1.2.3", map);

        RunHotfix();

        Assert.Equal(["/files/ok.txt"], m_Server.Requests.Select(r => r.Path));
        Assert.Equal(["GS/ok.txt", "Hotfix/1_2_3/copies/ok.txt", "Hotfix/1_2_3/hotfix.json"], PersistFiles().Order());
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(m_Player.Root).Select(Path.GetFileName), n => n is "x" or "GS");
        Assert.Equal(map, File.ReadAllText(Record));
    }

    [Fact]
    public void A_folder_under_GS_that_is_a_link_stops_the_run_before_anything_is_written_through_it()
    {
        var outside = Path.Combine(m_Player.Root, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Gs(""));
        Directory.CreateSymbolicLink(Gs("a"), outside);
        SetRemote("1.2.3", MapText(("a/x.txt", Serve("x.txt", "escaped"))));

        RunHotfix();

        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        Assert.False(File.Exists(Record));
        Assert.Contains(m_Player.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Two_keys_with_one_file_name_each_get_their_own_content()
    {
        var map = MapText(("a/x.txt", Serve("a-x.txt", "from a")), ("b/x.txt", Serve("b-x.txt", "from b")), ("x.txt", Serve("x.txt", "top")));
        SetRemote("1.2.3", map);

        RunHotfix();

        Assert.Equal("from a", File.ReadAllText(Gs("a/x.txt")));
        Assert.Equal("from b", File.ReadAllText(Gs("b/x.txt")));
        Assert.Equal("top", File.ReadAllText(Gs("x.txt")));
        Assert.Equal(map, File.ReadAllText(Record));
    }

    [Theory]
    // The second copy's temporary file once had the first copy's name.
    [InlineData(new[] { "b/x.tmp", "a/x" }, new string[0])]
    // A game file named as a temporary file of the hotfixed file once was.
    [InlineData(new[] { "data/config" }, new[] { "data/config.tmp" })]
    // A copy named as the record once took its place.
    [InlineData(new[] { "data/hotfix.json", "z.txt" }, new[] { "hotfix.json" })]
    public void Keys_and_game_files_named_like_temporary_files_or_the_record_keep_their_own_content(string[] keys, string[] gameFiles)
    {
        foreach (var file in gameFiles)
            m_Player.WritePersist("GS/" + file, "game " + file);
        var map = MapText(keys.Select((k, i) => (k, Serve(i + "-" + Path.GetFileName(k), "from " + k))).ToArray());
        SetRemote("1.2.3", map);

        RunHotfix();

        Assert.All(keys, k => Assert.Equal("from " + k, File.ReadAllText(Gs(k))));
        Assert.All(gameFiles, f => Assert.Equal("game " + f, File.ReadAllText(Gs(f))));
        Assert.Equal(keys.Select(k => UPDATED_LINE + k).Append(RECORD_LINE + map), m_Player.Log.Lines.Skip(2));
        Assert.Equal(map, File.ReadAllText(Record));
    }

    [Fact]
    public void A_key_named_like_the_record_leaves_the_record_alone_when_the_run_ends_part_way()
    {
        var record = MapText(("b/x.txt", Serve("x.txt", "x")));
        m_Player.WritePersist("Hotfix/1_2_3/hotfix.json", record);
        SetRemote("1.2.3", MapText(("data/hotfix.json", Serve("hotfix.json", "{}")), ("b/x.txt", Serve("x.txt", "x2", "?v=2"))));
        // A file where the folder of the second destination must go.
        m_Player.WritePersist("GS/b", "in the way");

        RunHotfix();

        Assert.Contains(m_Player.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Equal("{}", File.ReadAllText(Gs("data/hotfix.json")));
        Assert.Equal(record, File.ReadAllText(Record));
    }

    // ---- maps and records that cannot be read ----

    public static TheoryData<JsonNode?> UnusableMaps() => new()
    {
        null,
        JsonValue.Create(""),
        JsonValue.Create("not json"),
        JsonValue.Create("""["x.txt"]"""),
        JsonValue.Create("""{"x.txt": 1}"""),
        JsonValue.Create("""{"x.txt": "http://127.0.0.1:1/x", "x.txt": "http://127.0.0.1:1/y"}"""),
        JsonNode.Parse("""{"x.txt": {"url": "http://127.0.0.1:1/x"}}"""),
        JsonNode.Parse("""["http://127.0.0.1:1/x"]"""),
        JsonValue.Create(12),
    };

    [Theory]
    [MemberData(nameof(UnusableMaps))]
    public void A_map_that_is_no_object_of_texts_ends_the_run_before_any_download(JsonNode? scripts)
    {
        SetRemote("1.2.3", scripts);

        RunHotfix();

        Assert.Equal(2, m_Player.Log.Lines.Count(l => !l.StartsWith("找不到远端配置", StringComparison.Ordinal)));
        Assert.Empty(PersistFiles());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("null", false)]
    [InlineData("[]", false)]
    [InlineData("{\"a.txt\":", true)]
    [InlineData("{\"a.txt\": 3}", true)]
    public void An_unreadable_record_counts_as_empty_and_every_file_is_fetched(string record, bool logged)
    {
        m_Player.WritePersist("Hotfix/1_2_3/hotfix.json", record);
        var map = MapText(("a.txt", Serve("a.txt", "a")), ("b.txt", Serve("b.txt", "b")));
        SetRemote("1.2.3", map);

        RunHotfix();

        Assert.Equal(2, m_Server.Requests.Count);
        Assert.Equal(map, File.ReadAllText(Record));
        var errors = m_Player.Log.LinesAt(LogLevel.Error);
        if (logged)
            Assert.StartsWith("获取本地免补丁配置失败，更新所有数据\n", Assert.Single(errors));
        else
            Assert.Empty(errors);
    }

    // ---- GS unpacking ----

    private (ObservedBootEx Boot, LauncherScene Scene) BootEx()
    {
        var scene = new LauncherScene();
        return (LauncherScene.AddBoot<ObservedBootEx>(b => b.disableHotUpdate = true), scene);
    }

    [Fact]
    public void UnPackGS_unpacks_the_archive_once_its_marker_is_there_it_does_nothing()
    {
        m_Player.WritePersist("GS/build.zip", Archives.Build(("etc/sqlite.db", "db"), ("data/a.txt", "a")));
        m_Player.WritePersist("GS/data/a.txt", "old");
        var (boot, _) = BootEx();

        Run(boot.UnPackGS());

        Assert.Equal("a", File.ReadAllText(Gs("data/a.txt")));
        Assert.Equal("db", File.ReadAllText(Gs("etc/sqlite.db")));
        Assert.Equal(["解压build.zip完成"], m_Player.Log.Lines);
        Assert.Equal("", boot.ErrorMessage);

        File.WriteAllText(Gs("data/a.txt"), "changed by the game");
        Run(boot.UnPackGS());

        Assert.Equal("changed by the game", File.ReadAllText(Gs("data/a.txt")));
        Assert.Empty(m_Player.Log.Lines);
    }

    [Fact]
    public void UnPackGS_with_the_marker_present_leaves_everything_alone_even_without_an_archive()
    {
        m_Player.WritePersist("GS/etc/sqlite.db", "db");
        var (boot, _) = BootEx();
        boot.SetError("earlier");

        Run(boot.UnPackGS());

        Assert.Empty(m_Player.Log.Lines);
        Assert.Equal("earlier", boot.ErrorMessage);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void UnPackGS_without_a_readable_archive_fails_through_the_error_text_which_the_gate_shows(string archive)
    {
        if (archive == "damaged")
            m_Player.WritePersist("GS/build.zip", Archives.Build(("etc/sqlite.db", "db"))[..30]);
        var (boot, scene) = BootEx();

        Run(boot.StepCall(boot.UnPackGS));

        Assert.Equal("解压build.zip失败", boot.ErrorMessage);
        Assert.Equal(["【热更新错误】：解压build.zip失败"], m_Player.Log.Lines.Where(l => l.Contains("解压build.zip失败")));
        Assert.True(scene.BoxShown);
        Assert.Equal("解压build.zip失败", scene.UI.MsgBoxCotnent.text);
        Assert.False(File.Exists(Gs("etc/sqlite.db")));
    }
}
