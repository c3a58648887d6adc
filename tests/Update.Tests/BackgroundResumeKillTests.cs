namespace Update.Tests;

/// <summary>
/// Kills while the background download service fetches archive 2: the next start keeps what is on disk,
/// also when the remote configuration has moved the archives to another mirror meanwhile.
/// </summary>
public sealed class BackgroundResumeKillTests
{
    private const string MIRROR = "mirror";

    private static readonly KillPoint s_DuringArchive2 = KillPoint.DuringDownload(1, 700_000, background: true);

    [Fact]
    public void After_a_kill_during_archive_2_the_complete_archive_1_is_not_sent_again()
    {
        var requestsBefore = 0;
        var point = s_DuringArchive2 with { AfterKill = site => requestsBefore = site.Server.Requests.Count };

        using var site = new UpdateSite(point.Start, point.BackgroundDownload);

        Recover(point, site);

        // The launcher's size query (a GET whose body it does not read) and length query, then the service's
        // range past the bytes on disk, answered 416 with the file's length: no byte of the archive is sent.
        Assert.Equal(["GET", "HEAD", $"GET bytes={UpdateChain.Archive(0).Length}-"], Requests(site, UpdateChain.ArchivePath(0), requestsBefore));
    }

    [Fact]
    public void After_a_kill_and_a_mirror_change_the_new_start_takes_the_path_over_and_keeps_the_bytes()
    {
        var point = s_DuringArchive2 with
        {
            AfterKill = site =>
            {
                UpdateChain.Publish(site.Server, MIRROR);
                // The old mirror holds back the answer to the transfer the journal resumes.
                site.Server.Fault(UpdateChain.ArchivePath(1)).Delay = TimeSpan.FromMinutes(5);
            },
        };

        using var site = new UpdateSite(point.Start, point.BackgroundDownload);

        Recover(point, site);

        // The size and length queries, then the tail only.
        Assert.Equal(["GET", "HEAD", "GET bytes=700000-"], Requests(site, UpdateChain.ArchivePath(1, MIRROR), 0));
    }

    private static List<string> Requests(UpdateSite site, string path, int skip)
        => site.Server.Requests.Skip(skip).Where(r => r.Path == "/" + path).Select(r => (r.Method + " " + r.Header("Range")).TrimEnd()).ToList();

    private static void Recover(KillPoint point, UpdateSite site)
    {
        var reference = Recovery.Reference(point.Start, point.BackgroundDownload);
        point.KillAndRecover(site);
        FolderSnapshot.AssertEqual(reference, site.PersistentContent(), "the persistent data folder after the kill at " + point.Name);
    }
}
