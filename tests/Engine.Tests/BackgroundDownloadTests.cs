using Engine.Downloads;

namespace Engine.Tests;

public sealed class BackgroundDownloadTests : IDisposable
{
    private const int SIZE = 1_000_000;
    private const int CUT = 300_000;
    private const string RESUME = "bytes=300000-";

    private static readonly BackgroundDownloadOptions s_Fast = new() { Retries = 3, FirstRetryDelay = TimeSpan.FromMilliseconds(5), Timeout = 10_000 };

    private readonly TestPlayer m_Test = new();
    private readonly TestHttpServer m_Server = new();
    private readonly List<BackgroundDownloadService> m_Services = new();
    private readonly byte[] m_Content = Bytes(SIZE, 1);
    private readonly Uri m_Url;
    private readonly string m_Target;

    public BackgroundDownloadTests()
    {
        m_Url = new Uri(m_Server.WriteFile("patch.zip", m_Content));
        m_Target = m_Test.PersistPath("Download/patch.zip");
    }

    public void Dispose()
    {
        foreach (var service in m_Services)
            service.Dispose();
        m_Server.Dispose();
        m_Test.Dispose();
    }

    private string JournalPath => m_Test.PersistPath("journal.json");

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private BackgroundDownloadService NewService(BackgroundDownloadOptions? options = null)
    {
        var service = new BackgroundDownloadService(JournalPath, m_Test.PersistFolder, options ?? s_Fast);
        m_Services.Add(service);
        return service;
    }

    private static void WaitFor(Func<bool> condition)
        => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(60)), "condition not reached within 60 s");

    private static void WaitForEnd(BackgroundDownloadHandle download) => WaitFor(() => download.Status != BackgroundDownloadStatus.Downloading);

    private long FileLength() => File.Exists(m_Target) ? new FileInfo(m_Target).Length : 0;

    /// <summary>The Range header of each request for the file, or "HEAD" for a length query.</summary>
    private List<string?> Ranges() => m_Server.Requests.Where(r => r.Path == "/patch.zip").Select(r => r.Method == "HEAD" ? "HEAD" : r.Header("Range")).ToList();

    /// <summary>Leaves a partial file of <see cref="CUT"/> bytes and a journal naming it, as a process ended mid-transfer does.</summary>
    private BackgroundDownloadHandle StopPartWay()
    {
        m_Server.Fault("patch.zip").StallAfter = CUT;
        var service = NewService();
        var download = service.Start(m_Url, m_Target);
        WaitFor(() => download.Progress >= (float)CUT / SIZE);
        service.Dispose();
        m_Server.ClearFaults();
        Assert.Equal(CUT, FileLength());
        return download;
    }

    [Fact]
    public void DownloadCompletesByteIdentical()
    {
        var service = NewService();

        var download = service.Start(m_Url, m_Target);
        WaitForEnd(download);

        Assert.Equal(BackgroundDownloadStatus.Done, download.Status);
        Assert.Equal(1f, download.Progress);
        Assert.Equal(m_Content, File.ReadAllBytes(m_Target));
        Assert.Equal(m_Url, download.Url);
        Assert.Equal(m_Target, download.FilePath);
        Assert.Same(download, Assert.Single(service.Downloads));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DroppedOrStalledConnectionsAreResumedFromTheBytesOnDisk(bool drop)
    {
        // Every answer breaks off, or stops past the read time-out, after CUT bytes, so only resuming reaches the end.
        if (drop)
            m_Server.Fault("patch.zip").DropAfter = CUT;
        else
            m_Server.Fault("patch.zip").StallAfter = CUT;
        var download = NewService(new BackgroundDownloadOptions { Retries = 3, FirstRetryDelay = TimeSpan.Zero, Timeout = 300 }).Start(m_Url, m_Target);

        WaitForEnd(download);

        Assert.Equal(BackgroundDownloadStatus.Done, download.Status);
        Assert.Equal(m_Content, File.ReadAllBytes(m_Target));
        Assert.Equal([null, $"bytes={CUT}-", $"bytes={2 * CUT}-", $"bytes={3 * CUT}-"], Ranges());
    }

    [Fact]
    public void RestartedPlayerListsTheDownloadAndContinuesFromTheBytesOnDisk()
    {
        m_Test.Options.BackgroundDownloads = s_Fast;
        m_Server.Fault("patch.zip").StallAfter = CUT;
        var first = BackgroundDownloads.Start(m_Url, m_Target);
        WaitFor(() => first.Progress >= (float)CUT / SIZE);

        // A new player replaces the old one, whose transfers stop, as a restarted process would.
        new Player(m_Test.Options, new ManualClock()).MakeCurrent();
        m_Server.ClearFaults();
        var again = Assert.Single(BackgroundDownloads.Downloads);
        WaitForEnd(again);

        Assert.Equal(m_Url, again.Url);
        Assert.Equal(m_Target, again.FilePath);
        Assert.Equal(BackgroundDownloadStatus.Done, again.Status);
        Assert.Equal(m_Content, File.ReadAllBytes(m_Target));
        Assert.Equal([null, $"bytes={CUT}-"], Ranges());
        Assert.True(File.Exists(Path.Combine(m_Test.Options.PlayerDataFolder, "background-downloads.json")));
    }

    [Fact]
    public void ThreadsAskingAtOnceShareThePlayersOneService()
    {
        const int THREADS = 8;
        var services = new BackgroundDownloadService[THREADS];
        using var start = new Barrier(THREADS);
        var threads = Enumerable.Range(0, THREADS).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            services[i] = m_Test.Player.BackgroundDownloads;
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(services, s => Assert.Same(m_Test.Player.BackgroundDownloads, s));
    }

    // Whatever the server does on the resume, the file ends as the remote file is now, never old bytes with new ones.
    [Theory]
    [InlineData("range ignored", new[] { null, RESUME })]
    [InlineData("file changed", new[] { null, RESUME, null })]
    [InlineData("file gone", new string?[] { null, null })]
    public void ResumeThatCannotContinueStartsTheFileOver(string kind, string?[] ranges)
    {
        StopPartWay();
        var served = m_Content;
        if (kind == "range ignored")
            m_Server.Fault("patch.zip").IgnoreRange = true;
        if (kind == "file changed")
            m_Server.WriteFile("patch.zip", served = Bytes(SIZE + 5000, 2));
        if (kind == "file gone")
            File.Delete(m_Target);

        var download = Assert.Single(NewService().Downloads);
        WaitForEnd(download);

        Assert.Equal(BackgroundDownloadStatus.Done, download.Status);
        Assert.Equal(served, File.ReadAllBytes(m_Target));
        // The whole file after an ignored range is taken as it comes, not appended and then thrown away.
        Assert.Equal(ranges, Ranges());
    }

    [Fact]
    public void FinishedDownloadWhoseFileIsGoneIsReportedFailed()
    {
        WaitForEnd(NewService().Start(m_Url, m_Target));
        File.Delete(m_Target);

        var download = Assert.Single(NewService().Downloads);

        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        Assert.Contains(m_Test.Log.LinesAt(LogLevel.Error), l => l.Contains(m_Target) && l.Contains("gone"));
        Assert.Equal(BackgroundDownloadStatus.Failed, Assert.Single(NewService().Downloads).Status);
        Assert.False(File.Exists(m_Target));
    }

    // A refusal ends at once; a server error or a refused connection is tried again, then the download fails.
    [Theory]
    [InlineData(404, 1)]
    [InlineData(403, 1)]
    [InlineData(500, 4)]
    [InlineData(503, 4)]
    public void ServerThatRefusesOrKeepsFailingEndsFailed(int status, int requests)
    {
        m_Server.Fault("patch.zip").Status = status;
        var service = NewService();

        var download = service.Start(m_Url, m_Target);
        WaitForEnd(download);

        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        Assert.Equal(requests, m_Server.RequestCount("patch.zip"));
        Assert.Contains(m_Test.Log.LinesAt(LogLevel.Error), l => l.StartsWith($"background download {m_Url} failed:"));
        Assert.Equal(BackgroundDownloadStatus.Failed, Assert.Single(NewService().Downloads).Status);
    }

    [Fact]
    public void RefusedConnectionIsRetriedWithGrowingWaitsThenFails()
    {
        var download = NewService().Start(new Uri(TestHttpServer.RefusedUrl("patch.zip")), m_Target);

        WaitForEnd(download);

        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        var retries = m_Test.Log.LinesAt(LogLevel.Warning).Where(l => l.Contains("retry")).ToList();
        Assert.Equal(3, retries.Count);
        Assert.EndsWith("retry 1 of 3 in 5 ms", retries[0]);
        Assert.Equal(
            [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30)],
            new[] { 1, 2, 3, 6, 40 }.Select(new BackgroundDownloadOptions().RetryDelay));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[null]")]
    [InlineData("{\"url\":\"http://127.0.0.1/a\"}")]
    [InlineData("[{\"url\":\"ftp://127.0.0.1/a\",\"path\":\"/tmp/a\",\"status\":\"Downloading\",\"length\":-1}]")]
    [InlineData("[{\"url\":\"http://127.0.0.1/a\",\"path\":\"relative/a\",\"status\":\"Downloading\",\"length\":-1}]")]
    [InlineData("[{\"url\":\"http://127.0.0.1/a\",\"path\":\"/tmp/a\",\"status\":\"Lost\",\"length\":-1}]")]
    [InlineData("[{\"path\":\"/tmp/a\",\"status\":\"Done\",\"length\":-1}]")]
    public void DamagedJournalIsLoggedAndReadAsEmpty(string content)
    {
        File.WriteAllText(JournalPath, content);

        var service = NewService();

        Assert.Empty(service.Downloads);
        Assert.Contains(m_Test.Log.LinesAt(LogLevel.Error), l => l.Contains(JournalPath) && l.Contains("unreadable"));
        WaitForEnd(service.Start(m_Url, m_Target));
        Assert.Single(NewService().Downloads);
    }

    // A journal is read only up to a length no real one reaches; a longer one counts as damaged and is not read.
    [Theory]
    // The longest journal read: a real one padded with spaces.
    [InlineData(BoundedFile.MAX_STORE_BYTES, 1)]
    // One byte more.
    [InlineData(BoundedFile.MAX_STORE_BYTES + 1, 0)]
    public void A_journal_longer_than_any_real_one_is_not_read(int length, int listed)
    {
        File.WriteAllText(JournalPath, $$"""[{"url":"{{m_Url}}","path":"{{m_Target}}","status":"Done","length":{{SIZE}}}]""".PadRight(length));

        var service = NewService();

        Assert.Equal(listed, service.Downloads.Count);
        Assert.Equal(listed == 0, m_Test.Log.LinesAt(LogLevel.Error).Any(l => l.Contains(JournalPath) && l.Contains($"longer than {BoundedFile.MAX_STORE_BYTES} bytes")));
    }

    [Fact]
    public void ReleasedDownloadIsForgottenAndItsTransferStops()
    {
        m_Server.Fault("patch.zip").StallAfter = CUT;
        var service = NewService();
        var kept = service.Start(new Uri(m_Server.WriteFile("other.bin", Bytes(1000, 3))), m_Test.PersistPath("other.bin"));
        var released = service.Start(m_Url, m_Target);
        WaitFor(() => released.Progress > 0);

        released.Dispose();
        File.Delete(m_Target);

        Assert.Same(kept, Assert.Single(service.Downloads));
        Assert.Equal(kept.FilePath, Assert.Single(NewService().Downloads).FilePath);
        Assert.False(File.Exists(m_Target));
        released.Dispose();
    }

    // A start on a path that holds bytes goes on from them, as after a restart: the server sends the missing
    // tail, or nothing; the caller's digest check decides what the file is worth.
    // Without a length in the refusal of the range past a complete file, a length query tells that it is
    // done; without either (signed CDN URLs refuse HEAD) the file starts over rather than failing on every
    // attempt and every start.
    [Theory]
    // The complete file of an ended download, which the journal forgot with it: not one byte is sent again,
    // the refusal of the range states the file's length; so also where a length query would be refused.
    [InlineData(SIZE, true, null, new[] { "bytes=1000000-" })]
    [InlineData(SIZE, true, 403, new[] { "bytes=1000000-" })]
    // The refusal states no length: the length query answers.
    [InlineData(SIZE, false, null, new[] { "bytes=1000000-", "HEAD" })]
    // It states none and the length query is refused.
    [InlineData(SIZE, false, 403, new[] { "bytes=1000000-", "HEAD", null })]
    [InlineData(SIZE, false, 405, new[] { "bytes=1000000-", "HEAD", null })]
    // A part of the file, as a killed attempt leaves it.
    [InlineData(CUT, true, null, new[] { RESUME })]
    // More than the remote file: it cannot be its prefix, so the file starts over.
    [InlineData(SIZE + 10, true, null, new[] { "bytes=1000010-", null })]
    public void A_start_on_a_path_that_holds_bytes_continues_from_them(int held, bool statesLength, int? headStatus, string?[] requests)
    {
        File.WriteAllBytes(m_Test.WritePersist("Download/patch.zip", ""), m_Content.Concat(new byte[10]).Take(held).ToArray());
        m_Server.SetFault("patch.zip", new PathFault { NoContentRange = !statesLength, HeadStatus = headStatus });

        var download = NewService().Start(m_Url, m_Target);
        WaitForEnd(download);

        Assert.Equal(BackgroundDownloadStatus.Done, download.Status);
        Assert.Equal(m_Content, File.ReadAllBytes(m_Target));
        Assert.Equal(requests, Ranges());
    }

    // The remote configuration moved the archives to another mirror between a kill and the next start: the
    // new start takes the path over from the download the journal resumed.
    [Theory]
    // The same file on the mirror: the bytes on disk are kept and only the tail is fetched.
    [InlineData(false, new[] { RESUME })]
    // Another file, of another length: the bytes on disk are no prefix of it, so it starts from zero.
    [InlineData(true, new[] { RESUME, null })]
    public void A_start_on_the_path_of_a_download_from_another_url_takes_the_path_over(bool otherFile, string?[] mirrorRequests)
    {
        StopPartWay();
        var served = otherFile ? Bytes(SIZE + 5000, 2) : m_Content;
        var mirror = new Uri(m_Server.WriteFile("mirror/patch.zip", served));
        // The old mirror holds the resumed transfer's answer back.
        m_Server.Fault("patch.zip").StallAfter = 0;
        var service = NewService();
        var resumed = Assert.Single(service.Downloads);

        var taken = service.Start(mirror, m_Target);
        WaitForEnd(taken);

        Assert.Equal(BackgroundDownloadStatus.Done, taken.Status);
        Assert.Equal(served, File.ReadAllBytes(m_Target));
        Assert.Equal(BackgroundDownloadStatus.Failed, resumed.Status);
        Assert.Same(taken, Assert.Single(service.Downloads));
        Assert.Equal(mirrorRequests, m_Server.Requests.Where(r => r.Path == "/mirror/patch.zip").Select(r => r.Header("Range")));
        Assert.Equal(mirror, Assert.Single(NewService().Downloads).Url);
    }

    // Killed after a takeover, before the new mirror answered: the next start still knows the length the bytes
    // on disk belong to, and starts another file over instead of appending its tail to them.
    [Fact]
    public void A_kill_right_after_a_takeover_keeps_the_earlier_downloads_length_for_the_next_start()
    {
        StopPartWay();
        var served = Bytes(SIZE + 5000, 2);
        var mirror = new Uri(m_Server.WriteFile("mirror/patch.zip", served));
        m_Server.Fault("patch.zip").StallAfter = 0;
        m_Server.Fault("mirror/patch.zip").Delay = TimeSpan.FromMinutes(5);
        var killed = NewService();
        killed.Start(mirror, m_Target);
        killed.Dispose();
        m_Server.ClearFaults();
        var before = m_Server.Requests.Count;

        var resumed = Assert.Single(NewService().Downloads);
        WaitForEnd(resumed);

        Assert.Equal(BackgroundDownloadStatus.Done, resumed.Status);
        Assert.Equal(served, File.ReadAllBytes(m_Target));
        Assert.Equal([RESUME, null], m_Server.Requests.Skip(before).Select(r => r.Header("Range")));
    }

    [Fact]
    public void StartOnAFinishedDownloadsPathReplacesItInTheJournal()
    {
        var service = NewService();
        var finished = service.Start(m_Url, m_Target);
        WaitForEnd(finished);
        m_Server.Fault("patch.zip").StallAfter = CUT;

        var again = service.Start(m_Url, m_Target);
        WaitFor(() => again.Progress >= (float)CUT / SIZE);
        Assert.Same(again, Assert.Single(service.Downloads));
        service.Dispose();
        m_Server.ClearFaults();

        // The next start knows only the unfinished download and completes it, rather than calling the part done.
        var resumed = Assert.Single(NewService().Downloads);
        WaitForEnd(resumed);
        Assert.Equal(BackgroundDownloadStatus.Done, resumed.Status);
        Assert.Equal(m_Content, File.ReadAllBytes(m_Target));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/patch.zip", "/tmp/patch.zip", typeof(NotSupportedException))]
    [InlineData("http://127.0.0.1/patch.zip", "Download/patch.zip", typeof(ArgumentException))]
    [InlineData("http://127.0.0.1/patch.zip", "", typeof(ArgumentException))]
    [InlineData("http://127.0.0.1/patch.zip", "FOLDER", typeof(ArgumentException))]
    public void StartRefusesWhatItCannotDownload(string url, string path, Type failure)
    {
        var service = NewService();

        Assert.Throws(failure, () => service.Start(new Uri(url), path == "FOLDER" ? m_Test.PersistFolder : path));

        Assert.Empty(service.Downloads);
        Assert.False(File.Exists(JournalPath));
    }

    [Fact]
    public void An_older_players_journal_is_moved_and_only_its_downloads_into_the_persistent_folder_go_on()
    {
        StopPartWay();
        var outside = Path.Combine(m_Test.Root, "outside", "armed.bin");
        var entries = File.ReadAllText(JournalPath).TrimEnd(']') + $$""",{"url":"{{m_Url}}","path":"{{outside}}","status":"Downloading","length":-1}]""";
        var oldJournal = m_Test.WritePersist("background-downloads.json", entries);
        m_Server.ClearFaults();

        new Player(m_Test.Options, new ManualClock()).MakeCurrent();
        var resumed = Assert.Single(BackgroundDownloads.Downloads);
        WaitForEnd(resumed);

        Assert.Equal(m_Target, resumed.FilePath);
        Assert.Equal(m_Content, File.ReadAllBytes(m_Target));
        Assert.False(File.Exists(oldJournal));
        Assert.Contains($"background download journal {Path.Combine(m_Test.Options.PlayerDataFolder, "background-downloads.json")}: the download of {m_Url} to {outside} is refused, the file lies outside {m_Test.PersistFolder}", m_Test.Log.LinesAt(LogLevel.Error));
        Assert.False(Directory.Exists(Path.GetDirectoryName(outside)));
        Assert.Equal([null, RESUME], Ranges());
    }
}
