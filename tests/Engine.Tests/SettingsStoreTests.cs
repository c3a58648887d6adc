using Engine;

namespace Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private const string KEY = "__HOTUPDATE_CONFIG_CACHE__";
    private const string VALUE = """{"enable":true,"remote_url":["http://127.0.0.1:1/"],"channel":"渠道"}""";

    private readonly TestPlayer m_Test = new();

    public void Dispose() => m_Test.Dispose();

    private string StoreFile => m_Test.Options.SettingsFile!;

    private Player NewPlayer() => new(m_Test.Options, new ManualClock());

    [Fact]
    public void ValuesSurviveANewPlayerOnTheSameFile()
    {
        Settings.SetString(KEY, VALUE);
        Settings.SetString("gone", "soon");
        Settings.DeleteKey("gone");

        NewPlayer();

        Assert.Equal(VALUE, Settings.GetString(KEY));
        Assert.False(Settings.HasKey("gone"));
        Assert.Equal("fallback", Settings.GetString("gone", "fallback"));
    }

    [Fact]
    public void HalfWrittenTemporaryFileLeavesTheOldValue()
    {
        Settings.SetString(KEY, "old");
        // What a crash between writing the temporary file and renaming it leaves behind.
        var leftover = StoreFile + ".0123456789abcdef0123456789abcdef.tmp";
        File.WriteAllText(leftover, """{"__HOTUPDATE_CONFIG_CACHE__":"ne""");

        NewPlayer();
        Assert.Equal("old", Settings.GetString(KEY));

        Settings.SetString(KEY, "new");
        NewPlayer();
        Assert.Equal("new", Settings.GetString(KEY));
        Assert.False(File.Exists(leftover));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"__HOTUPDATE_CONFIG_CACHE__\":\"cut off")]
    [InlineData("{\"count\": 1}")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("\u00ff\u00fe garbage")]
    public void UnreadableStoreIsLoggedAndReadAsEmpty(string content)
    {
        File.WriteAllText(StoreFile, content);

        NewPlayer();

        Assert.False(Settings.HasKey(KEY));
        Assert.Contains(m_Test.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(StoreFile));
        Settings.SetString(KEY, "fresh");
        NewPlayer();
        Assert.Equal("fresh", Settings.GetString(KEY));
    }

    [Fact]
    public void StoreThatCannotBeWrittenIsLoggedAndKeepsTheValueForThisRun()
    {
        // A folder where the file should be: neither readable nor replaceable.
        Directory.CreateDirectory(StoreFile);
        NewPlayer();

        Settings.SetString(KEY, "kept");

        Assert.Equal("kept", Settings.GetString(KEY));
        Assert.Contains(m_Test.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("cannot be written"));
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    // A store is read only up to a length no real one reaches: a longer one, wherever it lies, counts as
    // damaged and is not read, so the store starts empty.
    [Theory]
    // The longest store read: a real store padded with spaces.
    [InlineData(false, BoundedFile.MAX_STORE_BYTES, "v")]
    // One byte more.
    [InlineData(false, BoundedFile.MAX_STORE_BYTES + 1, "")]
    // In the old place: not moved, and gone from there all the same.
    [InlineData(true, BoundedFile.MAX_STORE_BYTES + 1, "")]
    public void A_store_longer_than_any_real_one_is_not_read(bool oldPlace, int length, string expected)
    {
        m_Test.Options.SettingsFile = null;
        var file = oldPlace ? m_Test.PersistPath("player-settings.json") : Path.Combine(m_Test.Options.PlayerDataFolder, "player-settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{"k":"v"}""".PadRight(length));

        new Player(m_Test.Options, new ManualClock()).MakeCurrent();

        Assert.Equal(expected, Settings.GetString("k"));
        Assert.Equal(expected == "", m_Test.Log.LinesAt(LogLevel.Error).Any(l => l.Contains(file) && l.Contains($"longer than {BoundedFile.MAX_STORE_BYTES} bytes")));
        Assert.Equal(!oldPlace, File.Exists(file));
    }

    // Where older players kept the store, in the persistent data folder, and what a kill during the move
    // leaves: the store ends read from the old place at most once, and the old place ends empty.
    [Theory]
    // An older player's install: its values are read once and moved.
    [InlineData("""{"k":"old"}""", null, "old")]
    // Killed after the moved store was written, before the old file went; or a file content put there later.
    [InlineData("""{"k":"old"}""", """{"k":"new"}""", "new")]
    // Nothing to move: the store starts empty, so that a file put in the old place later is never read.
    [InlineData(null, null, "")]
    public void A_store_in_the_old_place_is_read_once_and_moved_to_the_players_own_folder(string? old, string? moved, string expected)
    {
        m_Test.Options.SettingsFile = null;
        var oldFile = m_Test.PersistPath("player-settings.json");
        var storeFile = Path.Combine(m_Test.Options.PlayerDataFolder, "player-settings.json");
        if (old != null)
            File.WriteAllText(oldFile, old);
        if (moved != null)
        {
            Directory.CreateDirectory(m_Test.Options.PlayerDataFolder);
            File.WriteAllText(storeFile, moved);
        }

        new Player(m_Test.Options, new ManualClock()).MakeCurrent();

        Assert.Equal(expected, Settings.GetString("k"));
        Assert.False(File.Exists(oldFile));
        Assert.True(File.Exists(storeFile));
        File.WriteAllText(oldFile, """{"k":"planted"}""");
        new Player(m_Test.Options, new ManualClock()).MakeCurrent();
        Assert.Equal(expected, Settings.GetString("k"));
    }
}
