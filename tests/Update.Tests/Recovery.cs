using System.Collections.Concurrent;

namespace Update.Tests;

/// <summary>
/// A player killed at any moment of the update, then started again on the same folders, ends with the
/// persistent data folder of an update that was never interrupted, byte for byte, and writes nothing
/// outside it. The kill points are spread over three classes so that they run side by side.
/// </summary>
internal static class Recovery
{
    private static readonly ConcurrentDictionary<(StartState, bool), Lazy<Dictionary<string, byte[]>>> s_References = new();

    /// <summary>The persistent data folder after one uninterrupted update from <paramref name="start"/>.</summary>
    public static Dictionary<string, byte[]> Reference(StartState start, bool background)
        => s_References.GetOrAdd((start, background), _ => new Lazy<Dictionary<string, byte[]>>(() =>
        {
            using var site = new UpdateSite(start, background);
            site.RunToBoot();
            AssertCompleted(site);
            return site.PersistentContent();
        })).Value;

    public static void AssertRecovers(KillPoint point)
    {
        var reference = Reference(point.Start, point.BackgroundDownload);
        using var site = new UpdateSite(point.Start, point.BackgroundDownload);
        point.KillAndRecover(site);
        AssertCompleted(site);
        FolderSnapshot.AssertEqual(reference, site.PersistentContent(), "the persistent data folder after the kill at " + point.Name);
    }

    private static void AssertCompleted(UpdateSite site)
    {
        Assert.False(Directory.Exists(site.PersistPath("Download")), "the downloaded archives are still there");
        site.AssertNothingWrittenOutside();
    }
}
