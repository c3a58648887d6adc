using System.Text;

namespace Engine;

/// <summary>
/// Brings a store of the player from where older players kept it, in the persistent data folder, to the
/// player's own folder: read once, then gone from the old place.
/// </summary>
internal static class StoreMove
{
    /// <summary>
    /// Makes sure <paramref name="path"/> exists: the old file's content when there is one, else
    /// <paramref name="emptyStore"/>; then deletes the old file. A kill before the atomic write leaves the
    /// old file for the next start; after it, the next start finds the store and only deletes the old file,
    /// so a file that content planted in the old place later is never read. An old file longer than any
    /// real store is not read: the store starts empty, as from a damaged one.
    /// </summary>
    public static void FromOldPlace(string oldPath, string path, string emptyStore)
    {
        var old = File.Exists(oldPath);
        void Failed(Exception ex) => EngineLog.Error($"player: {oldPath} cannot be moved to {path}: {ex.Message}");
        try
        {
            if (!File.Exists(path))
            {
                byte[]? moved = null;
                try
                {
                    moved = old ? BoundedFile.ReadAllBytes(oldPath, BoundedFile.MAX_STORE_BYTES) : null;
                }
                catch (InvalidDataException ex)
                {
                    Failed(ex);
                }
                AtomicFile.WriteAllBytes(path, moved ?? Encoding.UTF8.GetBytes(emptyStore));
                if (moved != null)
                    EngineLog.Info($"player: {oldPath} moved to {path}");
            }
            else if (old)
                EngineLog.Warning($"player: {oldPath} is not read; the player keeps {path}");
            if (old)
                File.Delete(oldPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The store then opens as it can, as it does when its own file cannot be read or written.
            Failed(ex);
        }
    }
}
