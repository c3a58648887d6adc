/*
 * Runs both HTTP clients against a local test server whose faults (status, delay, stall, drop,
 * redirect) are set per path before the request goes out. HttpRequest works in the background:
 * Send starts it, Wait or a routine sees it end, and Result, ResponseCode and Error tell how it
 * went. BlockingHttpRequest does its work inside GetResponse and reports failure by throwing
 * WebFailureException. Files and server are made anew for each test, so paths and request counts
 * do not mix.
 */
using System.Collections;
using System.Text;
using Engine.Http;

namespace Engine.Tests;

public sealed class HttpClientTests : IDisposable
{
    private readonly TestPlayer m_Test = new();
    private readonly TestHttpServer m_Server = new();

    public void Dispose()
    {
        m_Server.Dispose();
        m_Test.Dispose();
    }

    /// <summary>
    /// Makes a body whose bytes differ from their neighbours, so a shifted or cut download shows.
    /// The cast wraps at 256: index 36 gives 252 and index 37 gives 259 - 256 = 3.
    /// </summary>
    private static byte[] Bytes(int count) => Enumerable.Range(0, count).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void BodyArrivesInMemoryAndARoutineResumesOnIt()
    {
        var url = m_Server.WriteFile("cfg.json", "{\"a\":\"中文\"}");
        HttpRequest? seen = null;
        IEnumerator Body()
        {
            using var request = HttpRequest.Get(url);
            request.Timeout = 5;
            yield return request.Send();
            // The request is disposed as soon as the routine ends, so the checks below also show
            // that its results stay readable after that.
            seen = request;
        }

        var routine = new SceneObject("Host").AddComponent<RoutineHost>().StartRoutine(Body());
        m_Test.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10));

        Assert.Equal(WebRequestResult.Success, seen!.Result);
        Assert.Equal(200, seen.ResponseCode);
        Assert.Equal("{\"a\":\"中文\"}", seen.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"a\":\"中文\"}"), seen.Data);
        Assert.Equal(1f, seen.Progress);
        Assert.Null(seen.Error);
    }

    [Fact]
    public void EmptyBodyIsAnEmptyTextNotNull()
    {
        var url = m_Server.WriteFile("empty.txt", "");
        using var request = HttpRequest.Get(url).Send();
        request.Wait();

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Data!);
    }

    /// <summary>
    /// Each row gives the kind of URL, the time limit, the expected result, the response code and
    /// the error text. The code is 0 where no response arrived. An empty error text means only that
    /// some message must be there, since the wording of a refused connection is not fixed.
    /// </summary>
    public static TheoryData<string, int, WebRequestResult, long, string> Failures => new()
    {
        { "missing", 5, WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
        { "error", 5, WebRequestResult.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error" },
        { "slow", 1, WebRequestResult.ConnectionError, 0, "Request timeout" },
        { "refused", 5, WebRequestResult.ConnectionError, 0, "" },
        { "malformed", 5, WebRequestResult.ConnectionError, 0, "Malformed URL: 'not a url'" },
        { "ftp", 5, WebRequestResult.ConnectionError, 0, "Malformed URL: 'ftp://127.0.0.1/a'" },
        { "empty", 5, WebRequestResult.ConnectionError, 0, "Malformed URL: ''" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresEndWithTheirResult(string kind, int timeout, WebRequestResult result, long code, string error)
    {
        m_Server.Fault("error").Status = 500;
        // The file exists, so the delay alone makes this request fail. "missing" gets neither a
        // file nor a fault and so ends as a 404.
        m_Server.WriteFile("slow", "late");
        m_Server.Fault("slow").Delay = TimeSpan.FromSeconds(30);
        var url = kind switch
        {
            "refused" => TestHttpServer.RefusedUrl("a"),
            "malformed" => "not a url",
            "ftp" => "ftp://127.0.0.1/a",
            "empty" => "",
            _ => m_Server.Url(kind),
        };

        using var request = HttpRequest.Get(url);
        request.Timeout = timeout;
        request.Send().Wait();

        Assert.Equal(result, request.Result);
        Assert.True(request.IsDone);
        Assert.Equal(code, request.ResponseCode);
        // An HTTP error leaves no body to read either: Data and Text are null for every failure in
        // the table, not empty as after a successful empty download.
        Assert.Null(request.Data);
        Assert.Null(request.Text);
        if (error.Length > 0)
            Assert.Equal(error, request.Error);
        else
            Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void TimeOutZeroMeansNoLimit()
    {
        var url = m_Server.WriteFile("slow.txt", "late");
        // The delay gives a limit of zero that was taken literally time to end the request before
        // the answer comes.
        m_Server.Fault("slow.txt").Delay = TimeSpan.FromMilliseconds(300);

        using var request = HttpRequest.Get(url);
        request.Timeout = 0;
        request.Send().Wait();

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("late", request.Text);
    }

    [Fact]
    public void DoneExactlyWhenTheResultLeavesInProgress()
    {
        var url = m_Server.WriteFile("slow.bin", Bytes(300_000));
        // Without the delay the request could be over before the first poll, and the check on
        // polls below would fail.
        m_Server.Fault("slow.bin").Delay = TimeSpan.FromMilliseconds(300);
        using var request = HttpRequest.Get(url);
        Assert.False(request.IsDone);
        request.Send();

        var polls = 0;
        while (true)
        {
            var result = request.Result;
            var done = request.IsDone;
            // A poll between the two reads may see the request end; it can never see done before the result.
            Assert.False(done && result == WebRequestResult.InProgress);
            if (result != WebRequestResult.InProgress)
            {
                // IsDone is read again here because the earlier value may date from before the
                // end. Once the result has left InProgress, it must be true.
                Assert.True(request.IsDone);
                break;
            }
            polls++;
            Thread.Sleep(1);
        }

        Assert.True(polls > 0);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(300_000, request.Data!.Length);
    }

    [Fact]
    public void FileDownloadWritesTheBodyAndReportsProgress()
    {
        var content = Bytes(10_000);
        var url = m_Server.WriteFile("pkg.bin", content);
        // The server stops after 4,000 of 10,000 bytes, which holds the progress at 0.4 and the
        // request open.
        m_Server.Fault("pkg.bin").StallAfter = 4_000;
        var target = Path.Combine(m_Test.Root, "sub", "pkg.bin");
        // The folder has to exist beforehand: a download into a missing one ends as a
        // DataProcessingError.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);

        using var request = HttpRequest.GetToFile(url, target).Send();
        // The 4,000 bytes may come in several reads; the server sends no more after them.
        m_Test.RunUntilReal(() => request.Progress >= 0.4f, TimeSpan.FromSeconds(10));

        // The wait above ends at 0.4 or more, so equality shows that progress counts just the
        // bytes received.
        Assert.Equal(0.4f, request.Progress);
        Assert.False(request.IsDone);
        Assert.True(File.Exists(target));

        m_Server.ClearFaults();
        // The first request is still stalled with its file in use, so the complete download goes
        // to a name of its own.
        using var whole = HttpRequest.GetToFile(url, target + ".2").Send();
        whole.Wait();
        Assert.Equal(WebRequestResult.Success, whole.Result);
        // A body written to a file is not kept in memory as well.
        Assert.Null(whole.Data);
        Assert.Equal(content, File.ReadAllBytes(target + ".2"));
    }

    [Fact]
    public void AbortRemovesThePartlyWrittenFile()
    {
        var url = m_Server.WriteFile("pkg.bin", Bytes(10_000));
        m_Server.Fault("pkg.bin").StallAfter = 4_000;
        var target = Path.Combine(m_Test.Root, "pkg.bin");
        using var request = HttpRequest.GetToFile(url, target).Send();
        // Some of the body must have arrived before the abort, or there might be no partial file
        // to remove.
        m_Test.RunUntilReal(() => request.Progress > 0, TimeSpan.FromSeconds(10));

        request.Abort();
        // Abort may return before the request has ended, so the result and the file are checked
        // only after the wait.
        request.Wait();

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void FailureAfterPartOfTheBodyKeepsTheFile()
    {
        var url = m_Server.WriteFile("pkg.bin", Bytes(100_000));
        m_Server.Fault("pkg.bin").DropAfter = 1_000;
        var target = Path.Combine(m_Test.Root, "pkg.bin");

        using var request = HttpRequest.GetToFile(url, target).Send();
        request.Wait();

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Unlike an abort, a dropped connection leaves the bytes that arrived: 1,000 of 100,000.
        Assert.Equal(1_000, new FileInfo(target).Length);
    }

    [Fact]
    public void FileThatCannotBeWrittenIsADataProcessingError()
    {
        var url = m_Server.WriteFile("pkg.bin", Bytes(100));
        var target = Path.Combine(m_Test.Root, "no-such-folder", "pkg.bin");

        using var request = HttpRequest.GetToFile(url, target).Send();
        request.Wait();

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // The server did answer, so its code stays 200 although the request failed on the local
        // side.
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void RedirectsAreFollowed()
    {
        m_Server.WriteFile("real.txt", "here");
        m_Server.Fault("old.txt").RedirectTo = "/real.txt";

        using var request = HttpRequest.Get(m_Server.Url("old.txt")).Send();
        request.Wait();

        Assert.Equal("here", request.Text);
        // The code belongs to the final answer and not to the redirect on the way.
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void BlockingRequestReadsARangeFromAnOffset()
    {
        var content = Bytes(1_000);
        var url = m_Server.WriteFile("patch.zip", content);
        var request = new BlockingHttpRequest(url) { Timeout = 5000, ReadWriteTimeout = 5000, NoCacheNoStore = true };
        // The range is open-ended: from byte 400 to the end of 1,000 leaves 600, which is the
        // length the 206 answer declares.
        request.AddRange(400);

        using var response = request.GetResponse();
        using var body = new MemoryStream();
        response.GetResponseStream().CopyTo(body);

        Assert.Equal(206, response.StatusCode);
        Assert.Equal(600, response.ContentLength);
        Assert.Equal(content[400..], body.ToArray());
        // Single also makes sure that the range was fetched with one request and no probe before
        // it.
        var seen = m_Server.Requests.Single();
        Assert.Equal("bytes=400-", seen.Header("Range"));
        Assert.Equal("no-store, no-cache", seen.Header("Cache-Control"));
    }

    [Theory]
    [InlineData("GET", false, 1234L)]
    [InlineData("HEAD", false, 1234L)]
    [InlineData("GET", true, -1L)]
    [InlineData("HEAD", true, -1L)]
    public void BlockingRequestGivesTheDeclaredLengthOrMinusOne(string method, bool chunked, long length)
    {
        var url = m_Server.WriteFile("f.bin", Bytes(1234));
        // Without a declared length ContentLength is -1, which keeps an unknown length apart from
        // an empty body.
        m_Server.Fault("f.bin").NoContentLength = chunked;

        using var response = new BlockingHttpRequest(url) { Method = method }.GetResponse();

        Assert.Equal(200, response.StatusCode);
        Assert.Equal(length, response.ContentLength);
    }

    [Theory]
    [InlineData("missing", "The remote server returned an error: (404) Not Found.", 404)]
    [InlineData("error", "The remote server returned an error: (503) Service Unavailable.", 503)]
    [InlineData("slow", "The operation has timed out.", null)]
    public void BlockingRequestFailuresAreWebFailures(string path, string message, int? status)
    {
        m_Server.Fault("error").Status = 503;
        m_Server.Fault("slow").Delay = TimeSpan.FromSeconds(30);
        // The limit of 200 is far below the 30-second delay, so the slow case ends by time-out. No
        // answer has come by then, which is why its status is null.
        var request = new BlockingHttpRequest(m_Server.Url(path)) { Method = "HEAD", Timeout = 200 };

        var failure = Assert.Throws<WebFailureException>(() => request.GetResponse());

        Assert.Equal(message, failure.Message);
        Assert.Equal(status, failure.StatusCode);
    }

    [Fact]
    public void BlockingRequestToARefusedPortIsAWebFailure()
    {
        var failure = Assert.Throws<WebFailureException>(() => new BlockingHttpRequest(TestHttpServer.RefusedUrl("a")).GetResponse());

        // Only the word "refused" is checked, in any casing, because the rest of the message comes
        // from the system.
        Assert.Contains("refused", failure.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void BlockingRequestRejectsBadUrlsAtOnce()
    {
        // The constructor itself must throw; GetResponse is not called here, so no bad URL gets as
        // far as the network.
        Assert.Throws<UriFormatException>(() => new BlockingHttpRequest("not a url"));
        Assert.Throws<NotSupportedException>(() => new BlockingHttpRequest("ftp://127.0.0.1/a"));
    }

    // Null leaves the client's default, which follows.
    [Theory]
    [InlineData(false, 302)]
    [InlineData(true, 200)]
    [InlineData(null, 200)]
    public void BlockingRequestFollowsRedirectsUnlessTurnedOff(bool? follow, int status)
    {
        m_Server.WriteFile("real.bin", Bytes(10));
        m_Server.Fault("old.bin").RedirectTo = "/real.bin";
        var request = new BlockingHttpRequest(m_Server.Url("old.bin"));
        // The property is left untouched for null, so that row tests the default and not an
        // assigned value.
        if (follow is { } value)
            request.AllowAutoRedirect = value;

        using var response = request.GetResponse();

        Assert.Equal(status, response.StatusCode);
        // With redirects off, the 302 is an ordinary response and not an exception, and the target
        // is not requested at all.
        Assert.Equal(status == 200 ? 1 : 0, m_Server.RequestCount("real.bin"));
    }

    [Fact]
    public void BlockingReadGivesUpAfterTheReadWriteTimeout()
    {
        var url = m_Server.WriteFile("f.bin", Bytes(10_000));
        m_Server.Fault("f.bin").StallAfter = 100;
        using var response = new BlockingHttpRequest(url) { ReadWriteTimeout = 300 }.GetResponse();
        var stream = response.GetResponseStream();
        // The buffer is larger than the whole body, so the count passed to Read stays above zero.
        // A count of zero would return 0 and end the loop as if the stream were finished.
        var buffer = new byte[20_000];

        // Declared outside the lambda so that the count survives the exception: the 100 bytes sent
        // before the stall must be delivered first, and only the read after them times out.
        var received = 0;
        var failure = Record.Exception(() =>
        {
            int read;
            while ((read = stream.Read(buffer, received, buffer.Length - received)) > 0)
                received += read;
        });

        Assert.Equal(100, received);
        Assert.IsType<IOException>(failure);
        Assert.Equal("The read operation has timed out.", failure.Message);
    }

    [Fact]
    public void BlockingRequestWithoutKeepAliveAsksToClose()
    {
        var url = m_Server.WriteFile("f.bin", Bytes(10));

        // The response is disposed at once because only the request's headers matter here.
        using (new BlockingHttpRequest(url) { KeepAlive = false }.GetResponse())
        {
        }

        Assert.Equal("close", m_Server.Requests.Single().Header("Connection"));
    }

    [Fact]
    public void RedirectLoopIsAFailureOfBothClients()
    {
        m_Server.Fault("loop.bin").RedirectTo = "/loop.bin";

        var failure = Assert.Throws<WebFailureException>(() => new BlockingHttpRequest(m_Server.Url("loop.bin")).GetResponse());
        using var request = HttpRequest.Get(m_Server.Url("loop.bin")).Send();
        request.Wait();

        // Both clients report the redirect they gave up on, code 302, as a failure. That differs
        // from a client told not to follow, which gets the 302 as its response.
        Assert.Equal(302, failure.StatusCode);
        Assert.Equal("The redirection could not be followed: (302) Found.", failure.Message);
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(302, request.ResponseCode);
        Assert.Equal("HTTP/1.1 302 Found", request.Error);
        Assert.Null(request.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BlockingRequestGoesThroughTheSystemProxyUnlessToldNotTo(bool useProxy)
    {
        m_Server.WriteFile("f.bin", Bytes(321));
        using var proxy = m_Server.AsSystemProxy();
        // Names under .invalid are reserved and do not resolve, so the request can succeed only if
        // the proxy takes it.
        var request = new BlockingHttpRequest("http://proxied.invalid/f.bin") { UseProxy = useProxy, Timeout = 5000 };

        if (useProxy)
        {
            using var response = request.GetResponse();
            Assert.Equal(321, response.ContentLength);
            // The test server plays the proxy, and the Host header still names the site that was
            // asked for.
            Assert.Equal("proxied.invalid", m_Server.Requests.Single().Header("Host"));
        }
        else
        {
            Assert.Throws<WebFailureException>(() => request.GetResponse());
            // The failure alone could have come from the proxy; the empty list shows that it was
            // never contacted.
            Assert.Empty(m_Server.Requests);
        }
    }

    // Aborting once the whole body is in, before the request has published its end, must still end it aborted.
    [Fact]
    public void AbortThatRacesTheEndEndsAborted()
    {
        var url = m_Server.WriteFile("pkg.bin", Bytes(2_000));
        for (var i = 0; i < 200; i++)
        {
            // A new name each round keeps a file left by an earlier successful round out of the
            // check at the end.
            var target = Path.Combine(m_Test.Root, $"pkg{i}.bin");
            using var request = HttpRequest.GetToFile(url, target).Send();
            // Spinning instead of sleeping lets Abort land in the short gap between the last byte
            // and the published end; 200 rounds give it many chances.
            SpinWait.SpinUntil(() => request.IsDone || request.Progress >= 1f);

            request.Abort();
            var endedFirst = request.IsDone;
            request.Wait();

            // Success is accepted only if the request had already ended when IsDone was read after
            // the abort. One still running at that point must end as aborted, with its file
            // removed.
            if (endedFirst && request.Result == WebRequestResult.Success)
                continue;
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal("Request aborted", request.Error);
            Assert.False(File.Exists(target));
        }
    }

    [Fact]
    public void EndedRequestsLeaveNoTimeOutTimerBehind()
    {
        var url = m_Server.WriteFile("f.txt", "x");
        // The count covers the whole process, so only the difference to this starting value says
        // anything.
        var before = Timer.ActiveCount;

        for (var i = 0; i < 50; i++)
        {
            using var request = HttpRequest.Get(url);
            // The limit is set well beyond what these small requests need, so a timer that was not
            // disposed would still be active when the count is taken.
            request.Timeout = 100;
            request.Send().Wait();
            Assert.Equal(WebRequestResult.Success, request.Result);
        }

        // Other parts of the process keep a few timers of their own; fifty left behind would show.
        Assert.True(Timer.ActiveCount - before < 25, $"{Timer.ActiveCount - before} more timers than before the requests");
    }
}
