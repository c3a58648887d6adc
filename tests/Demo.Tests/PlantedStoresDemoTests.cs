/*
 * Plants a download journal and a settings file directly in the persistent folder, runs the demo
 * once on it as a child process, then checks its output and the disk. Both stores must end up in
 * the sibling folder persistent.player, the settings unchanged and the journal without its entry.
 */
using TestSupport;

namespace Demo.Tests;

/// <summary>
/// The demo, as a process, on a persistent data folder where an older player kept its stores, or where
/// downloaded content put files of their names.
/// </summary>
public sealed class PlantedStoresDemoTests : IDisposable
{
    private readonly TempFolder m_Folder = new("demo-stores-");

    public void Dispose() => m_Folder.Dispose();

    [Fact]
    public void A_journal_entry_leading_outside_is_refused_and_settings_in_the_old_place_are_read_once_and_moved()
    {
        var outside = m_Folder.PathOf("outside/armed.bin");
        // Well formed and with a full path, so the entry is refused for where it leads, not
        // because the journal counts as unreadable.
        var oldJournal = m_Folder.Write("persistent/background-downloads.json", $$"""[{"url":"http://127.0.0.1:9/armed.bin","path":"{{outside}}","status":"Downloading","length":-1}]""");
        var oldSettings = m_Folder.Write("persistent/player-settings.json", """{"kept":"from an older player"}""");
        var own = m_Folder.PathOf("persistent.player");

        var run = ChildProcess.RunDll(Path.Combine(AppContext.BaseDirectory, "Demo.dll"), "--root", m_Folder.Root, "--offline", "--headless", "--run-seconds", "2");

        Assert.Equal(0, run.ExitCode);
        var journal = Path.Combine(own, "background-downloads.json");
        Assert.Contains($"[Error] background download journal {journal}: the download of http://127.0.0.1:9/armed.bin to {outside} is refused, the file lies outside {m_Folder.PathOf("persistent")}", run.Output);
        Assert.Contains($"[Info] player: {oldSettings} moved to {Path.Combine(own, "player-settings.json")}", run.Output);
        Assert.False(File.Exists(oldSettings));
        Assert.False(File.Exists(oldJournal));
        // The test never creates this folder, so its absence shows that the refused download did
        // not even prepare its target.
        Assert.False(Directory.Exists(m_Folder.PathOf("outside")));
        Assert.Equal("""{"kept":"from an older player"}""", File.ReadAllText(Path.Combine(own, "player-settings.json")));
        // The refused entry is dropped from the moved journal, so a later start does not meet it
        // again.
        Assert.Equal("[]", File.ReadAllText(journal));
    }
}
