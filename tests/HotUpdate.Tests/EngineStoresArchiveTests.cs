using System.IO.Compression;
using Engine;
using Engine.Downloads;
using TestSupport;

namespace HotUpdate.Tests;

/// <summary>A patch archive that carries files named as the engine's stores reaches none of them.</summary>
public sealed class EngineStoresArchiveTests : IDisposable
{
    private readonly TestPlayer m_Test = new();

    public void Dispose() => m_Test.Dispose();

    [Fact]
    public void An_archive_carrying_the_engine_stores_names_leaves_the_players_settings_and_journal_unchanged()
    {
        m_Test.Options.SettingsFile = null;
        new Player(m_Test.Options, new ManualClock()).MakeCurrent();
        Settings.SetString("__HOTUPDATE_CONFIG_CACHE__", "the player's own");
        _ = BackgroundDownloads.Downloads;
        var own = new[] { "player-settings.json", "background-downloads.json" }.Select(n => Path.Combine(m_Test.Options.PlayerDataFolder, n)).ToDictionary(f => f, File.ReadAllBytes);
        var archive = m_Test.PersistPath("Download/patch.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            void Add(string name, string text)
            {
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(text);
            }
            Add("player-settings.json", """{"__HOTUPDATE_CONFIG_CACHE__":"{\"remote_url\":\"http://pinned.invalid/\"}"}""");
            Add("background-downloads.json", $$"""[{"url":"http://127.0.0.1:9/armed.bin","path":"{{m_Test.Root}}/armed.bin","status":"Downloading","length":-1}]""");
        }
        bool? unpacked = null;

        HotUpdateUtil.DecompressInCo(archive, m_Test.PersistFolder, ok => unpacked = ok, null).MoveNext();
        new Player(m_Test.Options, new ManualClock()).MakeCurrent();

        // Refused (EngineStoreNamesArchiveTests); the stores stay the player's own all the same.
        Assert.False(unpacked);
        Assert.Equal("the player's own", Settings.GetString("__HOTUPDATE_CONFIG_CACHE__"));
        Assert.Empty(BackgroundDownloads.Downloads);
        Assert.All(own, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
        Assert.False(File.Exists(m_Test.Root + "/armed.bin"));
    }
}
