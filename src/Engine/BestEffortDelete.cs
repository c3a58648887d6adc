namespace Engine;

/// <summary>
/// Deletions whose failure must not fail the work around them: what stays is cleared by a later run, or
/// makes a later step fail with a reason of its own.
/// </summary>
public static class BestEffortDelete
{
    /// <summary>Deletes the file or link at <paramref name="path"/>; see <see cref="Run"/>.</summary>
    public static bool File(string path, Action<string>? onFailure = null) => Run(() => System.IO.File.Delete(path), onFailure);

    /// <summary>Deletes the folder at <paramref name="path"/> with everything in it; see <see cref="Run"/>.</summary>
    public static bool Folder(string path, Action<string>? onFailure = null) => Run(() =>
    {
        if (Directory.Exists(path))
            Directory.Delete(path, true);
    }, onFailure);

    /// <summary>
    /// Runs <paramref name="delete"/>; true when it went through, false when the file system refused it, whose
    /// message then goes to <paramref name="onFailure"/> when one is given.
    /// </summary>
    public static bool Run(Action delete, Action<string>? onFailure = null)
    {
        try
        {
            delete();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            onFailure?.Invoke(ex.Message);
            return false;
        }
    }
}
