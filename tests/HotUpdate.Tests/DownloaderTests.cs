using Engine;
using Engine.Downloads;
using TestSupport;
using Vela.ZipLib.Tests;

namespace HotUpdate.Tests;

public sealed class DownloaderTests : IDisposable
{
    private const string FILE = "files/patch.zip";

    private static readonly byte[] Content = Archives.Noise(600_000, 8);

    private readonly TestPlayer m_Test = new();
    private readonly TestHttpServer m_Server = new();

    public DownloaderTests() => m_Server.WriteFile(FILE, Content);

    public void Dispose()
    {
        // Background transfers stop before their folder goes.
        Player.Current.Shutdown();
        m_Server.Dispose();
        m_Test.Dispose();
    }

    private string SavePath => m_Test.PersistPath("Download/patch.zip");

    /// <summary>One run of a downloader: its completion calls and progress reports, all seen on the main thread.</summary>
    private sealed class Run
    {
        public List<(bool Success, int Code)> Completions { get; } = new();

        public List<(float Fraction, int Delta)> Reports { get; } = new();

        public bool OffMainThread { get; set; }
    }

    private Run Start(Download downloader, string url, bool withProgress = true) => Start(downloader, url, SavePath, withProgress);

    private static Run Start(Download downloader, string url, string savePath, bool withProgress = true)
    {
        var run = new Run();
        var main = Environment.CurrentManagedThreadId;
        var routine = RoutineHost.Start(downloader.Start(url, savePath, (ok, code) =>
        {
            run.OffMainThread |= Environment.CurrentManagedThreadId != main;
            run.Completions.Add((ok, code));
        }, withProgress ? (p, delta) =>
        {
            run.OffMainThread |= Environment.CurrentManagedThreadId != main;
            run.Reports.Add((p, delta));
        } : null));
        TestPlayer.RunCurrentUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(60));
        Assert.False(run.OffMainThread);
        return run;
    }

    private int Gets => m_Server.Requests.Count(r => r.Method == "GET");

    public static TheoryData<string, int, bool, int, int, bool> Outcomes => new()
    {
        // case, bytes on disk before, success, code, length of the file after (-1: none), whether the file was asked for
        { "plain", 0, true, 0, 600_000, true },
        { "complete on disk", 600_000, true, 0, 600_000, false },
        { "longer on disk", 600_010, true, 0, 600_010, false },
        { "no length", 0, true, 0, 0, false },
        { "range ignored", 40_000, false, 104, 640_000, true },
        { "redirect", 0, false, 102, 0, true },
        // A redirect that carries a page: the page is not the file, so nothing is written and the count falls short.
        { "redirect with a page", 0, false, 102, 0, true },
        { "resumed redirect with a page", 40_000, false, 102, 40_000, true },
        // A success status that is neither 200 nor 206 carries no part of the file either.
        { "203 with a body", 0, false, 102, 0, true },
        // An error status with a page: the answer fails the request, and nothing of the page is written.
        { "500 to the download only", 40_000, false, 101, 40_000, true },
        { "body shorter", 0, false, 102, 250_000, true },
        { "get without content", 0, false, 102, 0, true },
        { "get without length", 0, false, 102, 0, true },
        { "404", 0, false, 103, -1, false },
        { "500", 0, false, 103, -1, false },
        { "server down", 0, false, 103, -1, false },
        { "not a url", 0, false, 103, -1, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachDownloadEndsWithOneCompletionAndItsCode(string fault, int onDisk, bool success, int code, int lengthAfter, bool fetched)
    {
        if (onDisk > 0)
            m_Test.WritePersist("Download/patch.zip", Content.Concat(new byte[10]).Take(onDisk).ToArray());
        var url = m_Server.Url(FILE);
        switch (fault)
        {
            case "no length": m_Server.Fault(FILE).NoContentLength = true; break;
            case "range ignored": m_Server.Fault(FILE).IgnoreRange = true; break;
            case "redirect":
                // The length query follows it; the download does not, and writes nothing of the redirect's answer.
                url = m_Server.Url("moved.zip");
                m_Server.Fault("moved.zip").RedirectTo = m_Server.Url(FILE);
                break;
            case "redirect with a page" or "resumed redirect with a page": m_Server.SetFault(FILE, new PathFault { Status = 302, Method = "GET" }); break;
            case "203 with a body": m_Server.SetFault(FILE, new PathFault { Status = 203, Method = "GET" }); break;
            case "500 to the download only": m_Server.SetFault(FILE, new PathFault { Status = 500, Method = "GET" }); break;
            case "body shorter": m_Server.Fault(FILE).ServeOnly = 250_000; break;
            // The length query announces the file; the answer to the download announces nothing to read.
            case "get without content": m_Server.Fault(FILE).ServeOnly = 0; break;
            case "get without length": m_Server.SetFault(FILE, new PathFault { NoContentLength = true, Method = "GET" }); break;
            case "404": url = m_Server.Url("missing.zip"); break;
            case "500": m_Server.Fault(FILE).Status = 500; break;
            case "server down": url = TestHttpServer.RefusedUrl(FILE); break;
            case "not a url": url = "not a url"; break;
        }

        var run = Start(new HttpDownLoad(), url);

        Assert.Equal([(success, code)], run.Completions);
        Assert.Equal(lengthAfter, File.Exists(SavePath) ? (int)new FileInfo(SavePath).Length : -1);
        Assert.Equal(fetched ? 1 : 0, Gets);
        if (fault == "plain")
            Assert.Equal(Content, File.ReadAllBytes(SavePath));
        if (!fetched)
            Assert.Empty(run.Reports);
    }

    [Fact]
    public void ADroppedTransferIsContinuedFromTheBytesOnDisk()
    {
        m_Server.Fault(FILE).DropAfter = 250_000;

        var first = Start(new HttpDownLoad(), m_Server.Url(FILE));

        Assert.Equal([(false, 102)], first.Completions);
        Assert.Contains(m_Test.Log.LinesAt(LogLevel.Error), l => l.StartsWith("http download fail:", StringComparison.Ordinal));
        var kept = (int)new FileInfo(SavePath).Length;
        Assert.Equal(250_000, kept);
        Assert.Contains($"Finish http download,IsDone:True, m_CurrLength：{kept}, totalLength:600000", m_Test.Log.Lines);

        m_Server.ClearFaults();
        m_Test.Log.Clear();
        var second = Start(new HttpDownLoad(), m_Server.Url(FILE));

        Assert.Equal([(true, 0)], second.Completions);
        Assert.Equal(Content, File.ReadAllBytes(SavePath));
        Assert.Contains("Continue to http download file, offset:" + kept, m_Test.Log.Lines);
        // The first report counts from 0, so it carries what was on disk; the deltas add up to the last count.
        Assert.InRange(second.Reports[0].Delta, kept, 600_000);
        Assert.Equal(second.Reports[^1].Fraction * 600_000, second.Reports.Sum(r => r.Delta), 1);
        var get = m_Server.Requests.Last(r => r.Method == "GET");
        Assert.Equal($"bytes={kept}-", get.Header("Range"));
        Assert.Contains("no-store", get.Header("Cache-Control"));
        Assert.Equal(["HEAD", "GET", "HEAD", "GET"], m_Server.Requests.Select(r => r.Method));
    }

    [Fact]
    public void TheLengthIsAskedThroughTheSystemProxyButTheFileIsFetchedDirectly()
    {
        using var proxy = m_Server.AsSystemProxy();

        // The name resolves nowhere, so only the proxy can answer for it.
        var run = Start(new HttpDownLoad(), "http://proxied.invalid/" + FILE);

        Assert.Equal([(false, 101)], run.Completions);
        Assert.Equal("HEAD", Assert.Single(m_Server.Requests).Method);
    }

    [Fact]
    public void WithoutAProgressCallbackNoReportIsMade()
    {
        var run = Start(new HttpDownLoad(), m_Server.Url(FILE), withProgress: false);

        Assert.Equal([(true, 0)], run.Completions);
        Assert.Equal(Content, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void AStalledServerEndsTheTransferAfterTheReadTimeOut()
    {
        m_Server.Fault(FILE).StallAfter = 100_000;

        var run = Start(new HttpDownLoad(), m_Server.Url(FILE));

        Assert.Equal([(false, 102)], run.Completions);
        Assert.Contains(m_Test.Log.LinesAt(LogLevel.Error), l => l.StartsWith("http download fail:", StringComparison.Ordinal));
        Assert.Equal(100_000, new FileInfo(SavePath).Length);
    }

    [Fact]
    public void AFolderThatCannotBeMadeCompletesOnceWith101()
    {
        // A file stands where the download folder would be.
        m_Test.WritePersist("Download", "not a folder");

        var run = Start(new HttpDownLoad(), m_Server.Url(FILE));

        Assert.Equal([(false, 101)], run.Completions);
        Assert.Single(m_Test.Log.LinesAt(LogLevel.Error), l => l.StartsWith("http dowanload fail:", StringComparison.Ordinal));
        Assert.Empty(m_Server.Requests);
    }

    // ---- the background downloader ----

    [Fact]
    public void TheBackgroundDownloaderAttachesToADownloadTheServiceStillKnowsAfterARestart()
    {
        // An earlier run started the download; the server stalls it until that player is gone.
        m_Server.Fault(FILE).StallAfter = 100_000;
        var earlier = BackgroundDownloads.Start(new Uri(m_Server.Url(FILE)), SavePath);
        TestPlayer.RunCurrentUntilReal(() => earlier.Progress > 0, TimeSpan.FromSeconds(30));
        new Player(m_Test.Options, new ManualClock()).MakeCurrent();
        m_Server.ClearFaults();

        var run = Start(new BackgroundDownload(), m_Server.Url(FILE));

        // Starting it a second time would have been refused, as the known one writes the same file.
        Assert.Equal([(true, 0)], run.Completions);
        Assert.Equal(Content, File.ReadAllBytes(SavePath));
        Assert.Empty(BackgroundDownloads.Downloads);
        Assert.Contains(m_Server.Requests, r => r.Method == "GET" && r.Header("Range") != null);
        Assert.Equal(run.Reports.Select(r => "Background Download Progress:" + r.Fraction), m_Test.Log.LinesAt(LogLevel.Warning).Where(l => l.StartsWith("Background Download Progress:", StringComparison.Ordinal)));
        // The first report counts from 0, so it carries what the earlier run received.
        Assert.InRange(run.Reports[0].Delta, 100_000, 600_000);
    }

    public static TheoryData<string, int> BackgroundFailures => new()
    {
        { "connection dropped", 0 },
        { "size query fails", 103 },
        { "not a url", 101 },
        { "service refuses the path", 101 },
    };

    [Theory]
    [MemberData(nameof(BackgroundFailures))]
    public void ABackgroundDownloadThatFailsCompletesOnceAndIsForgotten(string fault, int code)
    {
        var url = m_Server.Url(FILE);
        var savePath = SavePath;
        switch (fault)
        {
            case "connection dropped":
                // The service gives up at the first failure instead of retrying it.
                m_Test.Options.BackgroundDownloads = new BackgroundDownloadOptions { Retries = 0 };
                m_Server.Fault(FILE).DropAfter = 100_000;
                break;
            case "size query fails": url = m_Server.Url("missing.zip"); break;
            case "not a url": url = "not a url"; break;
            case "service refuses the path": savePath = "relative/patch.zip"; break;
        }

        var run = Start(new BackgroundDownload(), url, savePath);

        Assert.Equal([(false, code)], run.Completions);
        Assert.Empty(BackgroundDownloads.Downloads);
    }

    [Fact]
    public void AStoppedBackgroundDownloadRoutineReleasesItsDownload()
    {
        m_Server.Fault(FILE).StallAfter = 100_000;
        var completions = 0;
        var routine = RoutineHost.Start(new BackgroundDownload().Start(m_Server.Url(FILE), SavePath, (_, _) => completions++, (_, _) => { }));
        TestPlayer.RunCurrentUntilReal(() => BackgroundDownloads.Downloads.Any(d => d.Progress > 0), TimeSpan.FromSeconds(30));

        routine.Owner.StopRoutine(routine);

        Assert.Empty(BackgroundDownloads.Downloads);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void ADamagedJournalIsReadAsNoDownloadsAndTheDownloadStartsAfresh()
    {
        m_Test.WritePersist("background-downloads.json", "{ not json");

        var run = Start(new BackgroundDownload(), m_Server.Url(FILE));

        Assert.Equal([(true, 0)], run.Completions);
        Assert.Equal(Content, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void AKnownFinishedDownloadWhoseFileIsGoneFailsOnceThenTheNextRunFetchesItAgain()
    {
        var earlier = BackgroundDownloads.Start(new Uri(m_Server.Url(FILE)), SavePath);
        TestPlayer.RunCurrentUntilReal(() => earlier.Status == BackgroundDownloadStatus.Done, TimeSpan.FromSeconds(30));
        new Player(m_Test.Options, new ManualClock()).MakeCurrent();
        File.Delete(SavePath);

        var first = Start(new BackgroundDownload(), m_Server.Url(FILE));
        var second = Start(new BackgroundDownload(), m_Server.Url(FILE));

        Assert.Equal([(false, 0)], first.Completions);
        Assert.Equal([(true, 0)], second.Completions);
        Assert.Equal(Content, File.ReadAllBytes(SavePath));
    }
}
