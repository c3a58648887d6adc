using System.Text;
using System.Text.Json;
using Engine;
using Engine.Downloads;
using TestSupport;
using Vela.ZipLib.Tests;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

/// <summary>
/// Patch archives and folder contents made to reach past the content they deliver, run through the whole
/// patch phase: whatever they hold, nothing outside the persistent folder changes and the launcher's
/// records stay its own.
/// </summary>
public sealed class HostileArchiveTests : IDisposable
{
    private const string LIST = PatchPhaseRun.LIST;
    private const string VERSION_RECORD = "1.0.0\n";
    private const string BUILD_RECORD = "build 7";
    private const string PINNED_SETTINGS = """{"__HOTUPDATE_CONFIG_CACHE__":"{\"remote_url\":\"http://pinned.invalid/\"}"}""";

    private readonly PatchPhaseRun m_Run = new();

    public HostileArchiveTests()
    {
        m_Run.Test.WritePersist("version.txt", VERSION_RECORD);
        m_Run.Test.WritePersist("build_info.txt", BUILD_RECORD);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Outside + "/keep.txt", "a file of another program");
        // Opened, so that the player's folder holds its download journal, which no archive may replace.
        _ = BackgroundDownloads.Downloads;
        m_Run.Test.Log.Clear();
    }

    public void Dispose() => m_Run.Dispose();

    /// <summary>The player's own folder, with its download journal.</summary>
    private string PlayerFolder => m_Run.Test.Options.PlayerDataFolder;

    /// <summary>A folder beside the persistent folder, which nothing of the launcher may touch.</summary>
    private string Outside => m_Run.Test.Root + "/outside";

    /// <summary>What a case plants in the persistent folder and the two archives of its chain (1.0.0 to 1.0.1 to 1.0.2).</summary>
    private sealed record Case(Action<HostileArchiveTests>? Plant, Func<HostileArchiveTests, byte[]> First, string? FailsAt);

    private static readonly Dictionary<string, Case> CASES = new()
    {
        // An archive carries a roll-back journal whose record, replayed by the next unpack, moves a file out.
        ["journal creating a file outside"] = new(null, t => t.WithJournal(".unzip-rollback-9", t.Record(t.Outside + "/created.txt", t.m_Run.Test.PersistPath(".unzip-rollback-9/0")), aside: true), "1.0.1"),
        // The same with no moved-aside file: the replay deletes the record's file.
        ["journal deleting a file outside"] = new(null, t => t.WithJournal(".unzip-rollback-9", t.Record(t.Outside + "/keep.txt", null), aside: false), "1.0.1"),
        // A "." piece first still lands in the roll-back folder.
        ["journal behind a dot piece"] = new(null, t => t.WithJournal("./.unzip-rollback-9", t.Record(t.Outside + "/keep.txt", null), aside: false), "1.0.1"),
        // A journal already in the folder (left by an earlier version, or planted): its records are refused, the chain goes on.
        ["planted journal"] = new(t => t.PlantJournal(), t => Payload(), null),
        // The launcher's records at the folder's root, while a later archive of the chain fails.
        ["version file"] = new(null, t => Payload(("version.txt", LIST)), "1.0.1"),
        ["build file"] = new(null, t => Payload(("build_info.txt", "build 8")), "1.0.1"),
        ["version file behind a dot piece"] = new(null, t => Payload(("./version.txt", LIST)), "1.0.1"),
        ["version file in other case"] = new(null, t => Payload(("VERSION.TXT", LIST)), "1.0.1"),
        // 64 MiB of zeros recorded as 1 KiB, with the true CRC.
        ["bomb"] = new(null, t => Bomb(), "1.0.1"),
        // The engine's stores by name at the folder's root, where older players kept them and would take them
        // from: refused like the launcher's records. What a restart of the player makes of them: EngineStoresArchiveTests.
        ["player settings"] = new(null, t => Payload(("player-settings.json", PINNED_SETTINGS)), "1.0.1"),
        ["download journal"] = new(null, t => Payload(("background-downloads.json", t.ArmedJournal())), "1.0.1"),
    };

    public static TheoryData<string> Cases() => new(CASES.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_archive_touches_nothing_outside_and_leaves_the_launchers_records(string name)
    {
        var hostile = CASES[name];
        hostile.Plant?.Invoke(this);
        m_Run.Publish("1.0.0", "1.0.1", hostile.First(this));
        // A failing second archive: what the first one wrote must not have made the next start trust it.
        m_Run.Publish("1.0.1", "1.0.2", hostile.FailsAt == null ? Payload(("second.txt", "2")) : Archives.Noise(5000, 1));
        var outsideBefore = Snapshot(Outside);
        var playerFolderBefore = Snapshot(PlayerFolder);

        m_Run.Run();

        Assert.Equal(outsideBefore, Snapshot(Outside));
        Assert.Equal(playerFolderBefore, Snapshot(PlayerFolder));
        Assert.Equal(BUILD_RECORD, File.ReadAllText(m_Run.Test.PersistPath("build_info.txt")));
        if (hostile.FailsAt == null)
        {
            Assert.False(m_Run.Scene.BoxShown);
            Assert.Equal(LIST, File.ReadAllText(m_Run.Test.PersistPath("version.txt")));
            Assert.Equal("2", File.ReadAllText(m_Run.Test.PersistPath("second.txt")));
            Assert.Contains(m_Run.Test.Log.LinesAt(LogLevel.Warning), l => l.Contains("record refused", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(m_Run.Scene.BoxShown);
            Assert.Equal($"解压补丁[{hostile.FailsAt}]失败", m_Run.Scene.UI.MsgBoxCotnent.text);
            Assert.Equal(VERSION_RECORD, File.ReadAllText(m_Run.Test.PersistPath("version.txt")));
            Assert.Equal("1.0.0", Config.CurrentVersion);
            // A refused entry leaves no file of its own.
            Assert.False(File.Exists(m_Run.Test.PersistPath("GS/bomb.bin")));
        }
    }

    /// <summary>A download journal that would have the player fetch into the folder outside.</summary>
    private string ArmedJournal() => $$"""[{"url":"http://127.0.0.1:9/armed.bin","path":"{{Outside}}/armed.bin","status":"Downloading","length":-1}]""";

    /// <summary>A journal line as earlier versions of the roll-back wrote it: absolute paths of <paramref name="file"/> and of its moved-aside copy.</summary>
    private string Record(string? file, string? earlier) => JsonSerializer.Serialize(new { File = file, Earlier = earlier }) + "\n";

    /// <summary>An archive with a payload file and, in <paramref name="folder"/>, a journal holding <paramref name="record"/> (and the moved-aside file it names).</summary>
    private byte[] WithJournal(string folder, string record, bool aside)
    {
        var entries = new List<(string, string)> { (folder + "/journal", record) };
        if (aside)
            entries.Add((folder + "/0", "planted content"));
        return Payload(entries.ToArray());
    }

    /// <summary>A journal in the folder whose records lead outside (by an absolute path and by ".."), onto a record, or nowhere.</summary>
    private void PlantJournal()
    {
        var folder = ".unzip-rollback-7";
        m_Run.Test.WritePersist(folder + "/0", "planted content");
        m_Run.Test.WritePersist(folder + "/journal", Record(Outside + "/created.txt", m_Run.Test.PersistPath(folder + "/0"))
            + Record("../outside/keep.txt", null) + Record("version.txt", null) + Record(null, null) + Record("a\0b", null));
    }

    /// <summary>An archive of a payload file and <paramref name="extra"/>, stored byte by byte with the names as given.</summary>
    private static byte[] Payload(params (string Name, string Content)[] extra)
        => ZipBytes.Stored(extra.Prepend((Name: "payload.txt", Content: "p")).Select(e => (Encoding.UTF8.GetBytes(e.Name), Encoding.UTF8.GetBytes(e.Content))));

    private static byte[] Bomb()
    {
        var buffer = new MemoryStream();
        Archives.WriteWithSystemIO(buffer, [("GS/bomb.bin", new byte[64 << 20])], stored: false);
        var bytes = buffer.ToArray();
        ZipBytes.Set(bytes, ZipBytes.Field.Size, 1024);
        return bytes;
    }

    private static SortedDictionary<string, string> Snapshot(string root)
        => new(Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .ToDictionary(e => e, e => File.Exists(e) ? Convert.ToBase64String(File.ReadAllBytes(e)) : "<dir>"), StringComparer.Ordinal);
}
