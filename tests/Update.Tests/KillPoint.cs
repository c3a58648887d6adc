namespace Update.Tests;

/// <summary>
/// A moment to kill the player during the update: either a crash point that the player reaches itself
/// (see Engine.CrashPoint), or a moment the test sees from outside (a request the server holds, a file
/// grown to a size) after arranging the server so that the player waits there.
/// </summary>
internal sealed record KillPoint(string Name)
{
    public string? CrashAt { get; init; }

    public Action<UpdateSite>? Arrange { get; init; }

    public Func<UpdateSite, bool>? Moment { get; init; }

    public StartState Start { get; init; } = StartState.Fresh;

    public bool BackgroundDownload { get; init; }

    /// <summary>What changes on the site between the kill and the next start (the server's faults are cleared first).</summary>
    public Action<UpdateSite>? AfterKill { get; init; }

    /// <summary>A second kill, in the start that follows the first one.</summary>
    public KillPoint? Then { get; init; }

    public override string ToString() => Name;

    /// <summary>The player killed here and, once started again, killed at <paramref name="next"/>.</summary>
    public KillPoint ThenAt(KillPoint next) => this with { Name = Name + ", then " + next.Name, Then = next };

    /// <summary>Kills the player at the point (and the next one at its second point), then starts a new one on the same folders that must boot the game.</summary>
    public void KillAndRecover(UpdateSite site)
    {
        for (var point = this; point != null; point = point.Then)
        {
            point.Arrange?.Invoke(site);
            using (var child = site.Start(point.CrashAt))
                UpdateSite.Kill(child, point.Moment == null ? null : () => point.Moment(site));
            site.Server.ClearFaults();
            point.AfterKill?.Invoke(site);
        }
        site.RunToBoot();
    }

    /// <summary>Killed while the server holds the size query of archive <paramref name="i"/> unanswered.</summary>
    public static KillPoint DuringSizeQuery(int i) => new($"size query of archive {i + 1}")
    {
        Arrange = site => site.Server.Fault(UpdateChain.ArchivePath(i)).Delay = TimeSpan.FromMinutes(5),
        Moment = site => site.Server.RequestCount(UpdateChain.ArchivePath(i)) > 0,
    };

    /// <summary>
    /// Killed once archive <paramref name="i"/> has <paramref name="bytes"/> bytes on disk, the server holding
    /// the rest back (or more, should the player have resumed meanwhile after a time-out of its own).
    /// </summary>
    public static KillPoint DuringDownload(int i, long bytes, bool background = false) => new($"download of archive {i + 1} at byte {bytes}{(background ? " (background)" : "")}")
    {
        BackgroundDownload = background,
        Arrange = site => site.Server.Fault(UpdateChain.ArchivePath(i)).StallAfter = bytes,
        Moment = site => FileLength(site.PersistPath(UpdateChain.SavedArchive(i))) >= bytes,
    };

    public static KillPoint At(string name, string crashAt, StartState start = StartState.Fresh, bool background = false)
        => new(name) { CrashAt = crashAt, Start = start, BackgroundDownload = background };

    private static long FileLength(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? file.Length : -1;
    }
}
