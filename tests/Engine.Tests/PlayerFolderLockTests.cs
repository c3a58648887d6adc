/*
 * Checks that a player takes an exclusive lock on player.lock in its data folder, holds it until
 * shutdown or until another player replaces it, and is refused while someone else holds it. The
 * tests probe the lock by opening the same file with FileShare.None: an IOException means it is
 * held, a successful open means it is free.
 */
namespace Engine.Tests;

/// <summary>One player per folder, within a process; between processes see the player's own tests (Player.Tests).</summary>
public sealed class PlayerFolderLockTests : IDisposable
{
    private readonly TestPlayer m_Test = new();

    public void Dispose() => m_Test.Dispose();

    private string LockFile => Path.Combine(m_Test.Options.PlayerDataFolder, "player.lock");

    // Another open file of the lock stands for another process: the kernel's lock is per open file.
    private FileStream HoldLock() => new(LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    [Fact]
    public void A_player_holds_the_lock_it_took_until_its_shutdown()
    {
        m_Test.Player.TakeFolderLock();

        Assert.ThrowsAny<IOException>(HoldLock);

        m_Test.Player.Shutdown();
        HoldLock().Dispose();
    }

    [Fact]
    public void A_player_that_replaces_another_on_the_same_folder_takes_the_lock_after_it()
    {
        m_Test.Player.TakeFolderLock();
        var next = new Player(m_Test.Options, new ManualClock());

        // The first player still holds the lock here and the test never shuts it down, so the
        // handover has to happen within these two calls.
        next.MakeCurrent();
        next.TakeFolderLock();

        Assert.Same(next, Player.Current);
        Assert.ThrowsAny<IOException>(HoldLock);
        next.Shutdown();
        HoldLock().Dispose();
    }

    [Fact]
    public void A_player_on_a_folder_that_another_holds_is_refused_before_it_touches_any_store()
    {
        // OpenOrCreate makes the file but not its folder, so the folder must exist before
        // HoldLock.
        Directory.CreateDirectory(m_Test.Options.PlayerDataFolder);
        using var other = HoldLock();
        // Without an explicit settings file, loading settings moves an old store out of the
        // persist folder, so the old file still being there shows that the refusal came first.
        m_Test.Options.SettingsFile = null;
        var oldSettings = m_Test.WritePersist("player-settings.json", """{"k":"v"}""");
        var second = new Player(m_Test.Options, new ManualClock());
        second.MakeCurrent();

        var refused = Assert.Throws<FolderInUseException>(second.TakeFolderLock);

        Assert.Equal($"another player is running on {m_Test.PersistFolder}; only one player can use it at a time", refused.Message);
        Assert.True(File.Exists(oldSettings));
        Assert.Equal([LockFile], Directory.GetFiles(m_Test.Options.PlayerDataFolder));
    }
}
