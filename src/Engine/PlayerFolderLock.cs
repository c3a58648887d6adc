namespace Engine;

/// <summary>
/// One player per folder: an exclusive lock on a lock file in the player's own folder, held while the file is
/// open. The kernel lets go of it when the process ends, however it ends, so a killed player never blocks the
/// next start (a lock file's existence alone would).
/// </summary>
public sealed class PlayerFolderLock : IDisposable
{
    public const string FILE_NAME = "player.lock";

    // What the runtime reports when another open file holds the lock: EWOULDBLOCK on Linux and on macOS,
    // a sharing or lock violation on Windows.
    private const int LINUX_EWOULDBLOCK = 11;
    private const int MACOS_EWOULDBLOCK = 35;
    private const int WINDOWS_SHARING_VIOLATION = unchecked((int)0x80070020);
    private const int WINDOWS_LOCK_VIOLATION = unchecked((int)0x80070021);

    private readonly FileStream m_File;

    private PlayerFolderLock(FileStream file) => m_File = file;

    /// <summary>Takes the lock in the player's own folder, creating the folder when needed.</summary>
    /// <exception cref="FolderInUseException">Another player holds it.</exception>
    public static PlayerFolderLock Take(PlayerOptions options) => Take(options.PlayerDataFolder, FILE_NAME, options.PersistentDataFolder);

    /// <summary>
    /// Takes the lock file <paramref name="name"/> in <paramref name="folder"/>, creating the folder when needed;
    /// a refusal names <paramref name="guarded"/>, the folder the lock keeps to one process.
    /// </summary>
    /// <exception cref="FolderInUseException">Another process holds it.</exception>
    public static PlayerFolderLock Take(string folder, string name, string guarded)
    {
        Directory.CreateDirectory(folder);
        try
        {
            // FileShare.None: the runtime takes flock(LOCK_EX) on Unix and a share lock on Windows.
            return new PlayerFolderLock(new FileStream(Path.Combine(folder, name), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException ex) when (ex.HResult is LINUX_EWOULDBLOCK or MACOS_EWOULDBLOCK or WINDOWS_SHARING_VIOLATION or WINDOWS_LOCK_VIOLATION)
        {
            throw new FolderInUseException(guarded, ex);
        }
    }

    public void Dispose() => m_File.Dispose();
}
