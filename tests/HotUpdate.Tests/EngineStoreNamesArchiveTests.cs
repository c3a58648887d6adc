using Engine;
using TestSupport;
using Vela.ZipLib.Tests;

namespace HotUpdate.Tests;

/// <summary>
/// An archive cannot put the engine's stores where older players kept them, at the persistent folder's root,
/// from where the player would move them into its own folder once its own store is gone.
/// </summary>
public sealed class EngineStoreNamesArchiveTests : IDisposable
{
    private const string PINNED_SETTINGS = """{"__HOTUPDATE_CONFIG_CACHE__":"{\"remote_url\":\"http://pinned.invalid/\"}"}""";

    private readonly TestPlayer m_Test = new();

    public void Dispose() => m_Test.Dispose();

    [Theory]
    // The two stores by name, refused as the launcher's records are.
    [InlineData("player-settings.json", true)]
    [InlineData("background-downloads.json", true)]
    // Other spellings of the same place.
    [InlineData("./player-settings.json", true)]
    [InlineData("BACKGROUND-DOWNLOADS.JSON", true)]
    // Below the root the names are the game's content.
    [InlineData("GS/player-settings.json", false)]
    public void An_archive_entry_in_the_old_place_of_a_store_fails_the_unpack(string name, bool refused)
    {
        var archive = m_Test.WritePersist("Download/patch.zip", Archives.Build((name, PINNED_SETTINGS), ("GS/after.txt", "after")));
        bool? unpacked = null;

        HotUpdateUtil.DecompressInCo(archive, m_Test.PersistFolder, ok => unpacked = ok, null).MoveNext();

        Assert.Equal(!refused, unpacked);
        Assert.Equal(!refused, File.Exists(m_Test.PersistPath(name)));
        Assert.Equal(!refused, File.Exists(m_Test.PersistPath("GS/after.txt")));
        var refusal = $"DecompressInCo{archive} error:entry '{name}' would be taken for the player's own store";
        Assert.Equal(refused, m_Test.Log.LinesAt(LogLevel.Error).Contains(refusal));
    }
}
