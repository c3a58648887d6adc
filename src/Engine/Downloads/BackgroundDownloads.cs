/*
 * Resolves the current player anew on each access and forwards to its service, keeping no state
 * between calls.
 */
namespace Engine.Downloads;

/// <summary>The current player's background download service.</summary>
public static class BackgroundDownloads
{
    public static IReadOnlyList<BackgroundDownloadHandle> Downloads => Player.Current.BackgroundDownloads.Downloads;

    public static BackgroundDownloadHandle Start(Uri url, string filePath) => Player.Current.BackgroundDownloads.Start(url, filePath);
}
