/*
 * Runs the whole update in process against a test server once for each entry of a table of faults,
 * and checks both how the run ends and what it leaves on disk. An entry arranges its fault before
 * the update starts, either at once or deferred until the log shows that downloads begin. Where
 * the entry expects the retry box, the server is mended before the click, and the update must then
 * boot. The resulting folder is compared with a snapshot from an undisturbed run in the same
 * download mode, which the cases share.
 */
using TestSupport;

namespace Update.Tests;

/// <summary>
/// The update over a bad network. Each fault ends in the completed update, or in the retry box with the
/// launcher's text; then the server is mended, "重试" clicked, and the update completes. Either way the
/// persistent data folder ends byte for byte as after an update over a good network.
/// </summary>
public sealed class FaultTests
{
    /// <summary>
    /// Index 0 is the foreground mode, 1 the background mode. Each reference update runs when a
    /// case first needs it; if it throws, Lazy keeps the exception and every later case of that
    /// mode fails with it.
    /// </summary>
    private static readonly Lazy<Dictionary<string, byte[]>>[] s_References = [new(() => Reference(false)), new(() => Reference(true))];

    /// <summary>
    /// A fault of the server; <see cref="Box"/> gives the text of the retry box it ends in, or null when the
    /// update completes; <see cref="Failure"/>, the code of the failed download attempt it causes.
    /// </summary>
    private sealed record Fault(string Name, Action<InProcessUpdate> Arrange, Func<TestHttpServer, string>? Box = null, int? Failure = null)
    {
        /// <summary>
        /// The name is more than a label: its prefix selects the download mode and the reference
        /// snapshot, so renaming a case can change what it tests.
        /// </summary>
        public bool Background => Name.StartsWith(BACKGROUND, StringComparison.Ordinal);
    }

    private const string BACKGROUND = "background download: ";

    /// <summary>
    /// Names are the keys, so a duplicate makes ToDictionary throw while the class initializes, and
    /// no case runs. Titles count archives from 1, the helpers from 0: "archive 2" is index 1.
    /// </summary>
    private static readonly Dictionary<string, Fault> s_Faults = new Fault[]
    {
        new("connection dropped at byte 1 of archive 1", u => WhileDownloading(u, 0, new PathFault { DropAfter = 1, Times = 1 }), Failure: 102),
        new("connection dropped at byte 700000 of archive 2", u => WhileDownloading(u, 1, new PathFault { DropAfter = 700_000, Times = 1 }), Failure: 102),
        new("connection dropped after every 100000 bytes of archive 3", u => WhileDownloading(u, 2, new PathFault { DropAfter = 100_000 }), s => DownloadFailed(s, 2), 102),
        new("byte range ignored while resuming archive 2", u =>
        {
            // A partial archive, as an interrupted run leaves it, then a server that sends the whole file again.
            Directory.CreateDirectory(Path.Combine(u.Persist, "Download"));
            // These are the true first 500000 bytes, so only the server's answer to the resume is
            // at fault, not the partial file.
            File.WriteAllBytes(Path.Combine(u.Persist, UpdateChain.SavedArchive(1)), UpdateChain.Archive(1)[..500_000]);
            u.Server.Fault(UpdateChain.ArchivePath(1)).IgnoreRange = true;
        }, Failure: 104),
        new("truncated body of archive 1", u => WhileDownloading(u, 0, new PathFault { ServeOnly = 800_000, Times = 1 }), Failure: 102),
        new("one corrupted byte in archive 2", u => WhileDownloading(u, 1, new PathFault { CorruptAt = 123_456 }), s => DownloadFailed(s, 1), 105),
        new("digest file of archive 3 missing (404)", u => u.Server.Fault(UpdateChain.DigestPath(2)).Status = 404, s => DownloadFailed(s, 2), 105),
        new("digest of archive 1 in lower case", u => u.Server.WriteFile(UpdateChain.DigestPath(0), UpdateChain.Digest(UpdateChain.Archive(0)).ToLowerInvariant()), s => DownloadFailed(s, 0), 105),
        new("server stalls past the time-out in archive 2", u => WhileDownloading(u, 1, new PathFault { StallAfter = 200_000, Times = 1 }), Failure: 102),
        new("size query of archive 1 unanswered past its time-out", u => u.Server.SetFault(UpdateChain.ArchivePath(0), new PathFault { Delay = TimeSpan.FromSeconds(20), Times = 1 }), s => SizeFailed(s, 0)),
        new("500 for the size query of archive 3", u => u.Server.Fault(UpdateChain.ArchivePath(2)).Status = 500, s => SizeFailed(s, 2)),
        new("archive 2 redirected to a mirror", u =>
        {
            // The mirror holds the genuine archive, so the expected failure comes from the
            // redirect and not from a missing or wrong target.
            u.Server.WriteFile("mirror/" + UpdateChain.ArchiveName(1) + ".zip", UpdateChain.Archive(1));
            u.Server.Fault(UpdateChain.ArchivePath(1)).RedirectTo = u.Server.Url("mirror/" + UpdateChain.ArchiveName(1) + ".zip");
        }, s => DownloadFailed(s, 1), 102),
        new("server down from the start", u => u.Server.Down = true, s => "获取远端配置文件失败\n remoteUrl:" + s.Url(UpdateChain.REMOTE_CONFIG)),
        new("server goes down during archive 2", u => WhileDownloading(u, 1, new PathFault { DropAfter = 300_000, GoesDown = true }), s => DownloadFailed(s, 1)),
        new("archive 2 published as no zip archive, its digest matching", u => Publish(u.Server, 1, "not a zip archive"u8.ToArray()), s => "解压补丁[1.0.2]失败"),
        new("archive 2 published with a damaged entry, its digest matching", u =>
        {
            var damaged = UpdateChain.Archive(1).ToArray();
            // XOR with 0xFF inverts all eight bits, so the byte is sure to differ, whatever it was
            // (0x0F becomes 0xF0).
            damaged[damaged.Length / 2] ^= 0xFF; // inside the large entry's stored bytes
            Publish(u.Server, 1, damaged);
        }, s => "解压补丁[1.0.2]失败"),
        new(BACKGROUND + "connection dropped at byte 700000 of archive 2", u => WhileDownloading(u, 1, new PathFault { DropAfter = 700_000, Times = 1 })),
        new(BACKGROUND + "server stalls past the time-out in archive 3", u => WhileDownloading(u, 2, new PathFault { StallAfter = 200_000, Times = 1 })),
        new(BACKGROUND + "one corrupted byte in archive 2", u => WhileDownloading(u, 1, new PathFault { CorruptAt = 123_456 }), s => DownloadFailed(s, 1), 105),
        new(BACKGROUND + "server goes down during archive 2", u => WhileDownloading(u, 1, new PathFault { DropAfter = 300_000, GoesDown = true }), s => DownloadFailed(s, 1), 0),
    }.ToDictionary(f => f.Name);

    public static TheoryData<string> Faults => new(s_Faults.Keys);

    [Theory, MemberData(nameof(Faults))]
    public void UpdateEndsCompletedOrInTheRetryBoxAndCompletesAfterTheRetry(string name)
    {
        var fault = s_Faults[name];
        var reference = s_References[fault.Background ? 1 : 0].Value;
        using var update = new InProcessUpdate(fault.Background);
        fault.Arrange(update);

        update.Start();

        if (fault.Box == null)
            Assert.True(update.Booted, "the update did not complete: " + update.BoxText);
        else
        {
            Assert.True(update.BoxShown, "the update completed without the retry box");
            // The texts are built from the running server because they contain its URLs.
            Assert.Equal(fault.Box(update.Server), update.BoxText);
            Mend(update.Server);
            update.ClickRetry();
            Assert.True(update.Booted, "the update did not complete after the retry: " + update.BoxText);
        }
        // Null means that no code is checked, not that no attempt failed. Zero is a real code here
        // and does match the pattern.
        if (fault.Failure is { } code)
            Assert.Contains("下载失败errcode " + code, update.Log.Lines);
        // The snapshot comparison alone would miss archives that the reference run left behind
        // too.
        Assert.False(Directory.Exists(Path.Combine(update.Persist, "Download")), "the downloaded archives are still there");
        FolderSnapshot.AssertEqual(reference, FolderSnapshot.Take(update.Persist), "the persistent data folder after " + name);
    }

    private static Dictionary<string, byte[]> Reference(bool background)
    {
        using var update = new InProcessUpdate(background);
        update.Start();
        Assert.True(update.Booted, "the update over a good network did not boot the game: " + update.BoxText);
        // The snapshot is taken before the using declaration disposes the update.
        return FolderSnapshot.Take(update.Persist);
    }

    /// <summary>Sets the fault on archive <paramref name="i"/>'s downloads, the size queries before them being answered well.</summary>
    private static void WhileDownloading(InProcessUpdate update, int i, PathFault fault)
    {
        // This spares the HEAD length query. The size query is itself a GET, so the method cannot
        // tell it from the download; hence the fault is set only once the log line appears.
        fault.Method = "GET";
        update.When(InProcessUpdate.DOWNLOADS_BEGIN_LINE, () => update.Server.SetFault(UpdateChain.ArchivePath(i), fault));
    }

    /// <summary>
    /// The digest is computed from the given bytes, so a bad archive passes the digest check and
    /// fails only at unpacking.
    /// </summary>
    private static void Publish(TestHttpServer server, int i, byte[] archive)
    {
        server.WriteFile(UpdateChain.ArchivePath(i), archive);
        server.WriteFile(UpdateChain.DigestPath(i), UpdateChain.Digest(archive));
    }

    private static void Mend(TestHttpServer server)
    {
        server.Down = false;
        server.ClearFaults();
        // Clearing faults does not undo files that a case overwrote, such as a lower-case digest
        // or a damaged archive, so the good ones are published again.
        UpdateChain.Publish(server);
    }

    /// <summary>
    /// The URL is the one first asked for, also when the server redirected the download to the
    /// mirror.
    /// </summary>
    private static string DownloadFailed(TestHttpServer server, int i) => "下载补丁文件失败\n url:[" + server.Url(UpdateChain.ArchivePath(i)) + "]";

    /// <summary>
    /// The text is compared exactly, so the space before the line break counts.
    /// </summary>
    private static string SizeFailed(TestHttpServer server, int i) => "补丁获取失败 \n url:[" + server.Url(UpdateChain.ArchivePath(i)) + "]";
}
