/*
 * Runs WebUtil's HTTP helpers against a TestHttpServer whose files, delays, status codes and
 * redirects each test sets by name. Three groups are covered: fetch routines that report through a
 * callback, synchronous calls that return a result or text, and HTTPUrlExists, which answers yes
 * or no and logs its reason for a no. RunFetch starts a routine and keeps the TestPlayer running
 * until it is done, since a routine advances with the player's frames. Time-outs are given in
 * seconds and mostly kept at 1, far below the 30 s delay of the slow file.
 */
using System.Collections;
using System.Text;
using Engine;
using Engine.Http;
using TestSupport;

namespace HotUpdate.Tests;

public sealed class WebUtilTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the log and the server's request list
    /// start fresh. The Single and Empty checks below rely on that.
    /// </summary>
    private readonly TestPlayer m_Test = new();
    private readonly TestHttpServer m_Server = new();

    public void Dispose()
    {
        m_Server.Dispose();
        m_Test.Dispose();
    }

    /// <summary>
    /// Record equality lets a whole list of calls be compared at once. It compares a byte array by
    /// reference, so byte results have to be checked member by member. RoutineDone tells whether
    /// the callback came after the routine had already ended.
    /// </summary>
    private sealed record Call<T>(bool Success, T? Data, int Thread, bool RoutineDone);

    /// <summary>Runs a fetch routine to its end and returns the callback's calls.</summary>
    private List<Call<T>> RunFetch<T>(Func<Action<bool, T?>, IEnumerator> fetch)
    {
        var calls = new List<Call<T>>();
        // Declared before the assignment because the callback captures it. Should the callback run
        // while Start is still executing, the variable is still null and RoutineDone is recorded
        // as false.
        Routine? routine = null;
        routine = RoutineHost.Start(fetch((ok, data) => calls.Add(new Call<T>(ok, data, Environment.CurrentManagedThreadId, routine?.IsDone ?? false))));
        // The 20 s are real time and a bound against hanging; with time-outs of 1 s a fetch ends
        // well before.
        m_Test.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(20));
        return calls;
    }

    [Fact]
    public void FetchesReportTheBodyOnceOnTheMainThread()
    {
        var url = m_Server.WriteFile("remote_config.dis", "{\"k\":\"值\"}");

        var texts = RunFetch<string>(cb => WebUtil.WebRequestGetText(url, cb, 1));
        var bytes = RunFetch<byte[]>(cb => WebUtil.WebRequestGetBytes(url, cb, 1));

        // One call in the list, on the test's own thread, made before the routine counts as done.
        Assert.Equal([new Call<string>(true, "{\"k\":\"值\"}", Environment.CurrentManagedThreadId, false)], texts);
        var call = Assert.Single(bytes);
        Assert.True(call.Success);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"k\":\"值\"}"), call.Data);
    }

    [Fact]
    public void EmptyBodyIsASuccessWithEmptyText()
    {
        var url = m_Server.WriteFile("empty.txt", "");

        var texts = RunFetch<string>(cb => WebUtil.WebRequestGetText(url, cb, 1));

        // An empty body gives "" with success, which callers can tell from the null of a failure.
        Assert.Equal((true, ""), (texts.Single().Success, texts.Single().Data));
    }

    /// <summary>
    /// The cases are an unknown file (404), an answer 30 s late against a 1 s time-out, a status of
    /// 500, a text that is no URL, and an empty one. All end in the same single callback.
    /// </summary>
    [Theory]
    [InlineData("missing.txt")]
    [InlineData("slow.txt")]
    [InlineData("broken.txt")]
    [InlineData("not a url")]
    [InlineData("")]
    public void FailedFetchesReportFalseAndNull(string path)
    {
        m_Server.WriteFile("slow.txt", "late");
        m_Server.Fault("slow.txt").Delay = TimeSpan.FromSeconds(30);
        m_Server.Fault("broken.txt").Status = 500;
        // Names ending in .txt are turned into server addresses; the other two go to WebUtil as
        // they stand.
        var url = path.EndsWith(".txt") ? m_Server.Url(path) : path;

        var texts = RunFetch<string>(cb => WebUtil.WebRequestGetText(url, cb, 1));
        var bytes = RunFetch<byte[]>(cb => WebUtil.WebRequestGetBytes(url, cb, 1));

        Assert.Equal((false, null), (texts.Single().Success, texts.Single().Data));
        Assert.Equal((false, null), (bytes.Single().Success, bytes.Single().Data));
        // A failed fetch logs nothing itself, so the callback is the caller's one sign of it.
        Assert.Empty(m_Test.Log.Lines);
    }

    [Fact]
    public void AFetchDoesNotHoldTheFrame()
    {
        var url = m_Server.WriteFile("slow.txt", "late");
        m_Server.Fault("slow.txt").Delay = TimeSpan.FromSeconds(30);
        var calls = 0;

        // The callback only counts: 0 calls after three frames, then exactly 1 once the 1 s
        // time-out has ended the routine.
        var routine = RoutineHost.Start(WebUtil.WebRequestGetText(url, (_, _) => calls++, 1));
        m_Test.Frames(3);

        // The frames came back while the server still sat on the request.
        Assert.False(routine.IsDone);
        Assert.Equal(0, calls);
        m_Test.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(20));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void SyncFormsGiveTheTextOrEmpty()
    {
        var url = m_Server.WriteFile("v.txt", "1.0.0\n1.0.1");
        m_Server.WriteFile("slow.txt", "late");
        m_Server.Fault("slow.txt").Delay = TimeSpan.FromSeconds(30);
        var text = "old";

        Assert.Equal(WebRequestResult.Success, WebUtil.WebRequestGetTextSync(url, ref text, 1));
        Assert.Equal("1.0.0\n1.0.1", text);
        Assert.Equal("1.0.0\n1.0.1", WebUtil.HTTPGetText(url, 1));

        // text still holds the earlier answer here, so the empty string shows that a failure
        // clears the ref argument and leaves no stale content.
        Assert.Equal(WebRequestResult.ProtocolError, WebUtil.WebRequestGetTextSync(m_Server.Url("missing.txt"), ref text, 1));
        Assert.Equal("", text);
        Assert.Equal("", WebUtil.HTTPGetText(m_Server.Url("missing.txt"), 1));

        // Filled again, since the 404 above emptied it and the clearing by the time-out would not
        // show otherwise. A time-out counts as ConnectionError, an answered error status as
        // ProtocolError.
        text = "old";
        Assert.Equal(WebRequestResult.ConnectionError, WebUtil.WebRequestGetTextSync(m_Server.Url("slow.txt"), ref text, 1));
        Assert.Equal("", text);
    }

    [Fact]
    public void UrlExistsAsksWithHead()
    {
        var url = m_Server.WriteFile("patch.zip", new byte[100]);

        Assert.True(WebUtil.HTTPUrlExists(url, 1));

        // HEAD asks for the headers alone, so a large patch is not downloaded just to learn that
        // it exists. Single also shows that one request is enough.
        Assert.Equal("HEAD", m_Server.Requests.Single().Method);
        Assert.Empty(m_Test.Log.Lines);
    }

    [Fact]
    public void MissingUrlIsLoggedAsAWarning()
    {
        var url = m_Server.Url("missing.zip");

        Assert.False(WebUtil.HTTPUrlExists(url, 1));

        // Straight into the engine's log, without the launcher's prefix.
        Assert.Equal([url + " doesn't exist: The remote server returned an error: (404) Not Found."], m_Test.Log.Entries.Select(e => e.Text));
        Assert.Equal(LogLevel.Warning, m_Test.Log.Entries.Single().Level);
    }

    [Fact]
    public void UrlExistsJudgesWhereARedirectLeads()
    {
        m_Server.WriteFile("patch.zip", new byte[100]);
        m_Server.Fault("moved.zip").RedirectTo = "/patch.zip";
        m_Server.Fault("gone.zip").RedirectTo = "/missing.zip";

        Assert.True(WebUtil.HTTPUrlExists(m_Server.Url("moved.zip"), 1));
        Assert.False(WebUtil.HTTPUrlExists(m_Server.Url("gone.zip"), 1));

        // The warning names the address that was asked for, not the one the redirect led to, and
        // the redirect that ends at a real file logs none.
        Assert.Equal([m_Server.Url("gone.zip") + " doesn't exist: The remote server returned an error: (404) Not Found."], m_Test.Log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void RedirectLoopDoesNotExist()
    {
        var url = m_Server.Url("loop.zip");
        m_Server.Fault("loop.zip").RedirectTo = "/loop.zip";

        // The logged reason is the 302 and not a time-out, so the check gives up on the loop by
        // itself within the 5 s.
        Assert.False(WebUtil.HTTPUrlExists(url, 5));

        Assert.Equal([url + " doesn't exist: The redirection could not be followed: (302) Found."], m_Test.Log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void UrlExistsAsksThroughTheSystemProxy()
    {
        m_Server.WriteFile("patch.zip", new byte[100]);
        using var proxy = m_Server.AsSystemProxy();

        // Names under .invalid do not resolve, so only the proxy can have answered. The Host
        // header shows that it was asked for the full address.
        Assert.True(WebUtil.HTTPUrlExists("http://proxied.invalid/patch.zip", 5));

        Assert.Equal("proxied.invalid", m_Server.Requests.Single().Header("Host"));
    }

    [Fact]
    public void RefusedConnectionIsLoggedAsAWarning()
    {
        var url = TestHttpServer.RefusedUrl("patch.zip");

        Assert.False(WebUtil.HTTPUrlExists(url, 1));

        var line = Assert.Single(m_Test.Log.LinesAt(LogLevel.Warning));
        Assert.StartsWith(url + " doesn't exist: ", line);
        // Only the word "refused" is looked for, in any letter case; the rest of the reason is
        // left open.
        Assert.Contains("refused", line, StringComparison.OrdinalIgnoreCase);
    }

    // A 400 ms answer comes within 1.5 s but not within 0.25 s: the float seconds become milliseconds.
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(1.5f, true)]
    public void UrlExistsTimeOutIsInSeconds(float timeout, bool exists)
    {
        var url = m_Server.WriteFile("slow.zip", new byte[10]);
        m_Server.Fault("slow.zip").Delay = TimeSpan.FromMilliseconds(400);

        Assert.Equal(exists, WebUtil.HTTPUrlExists(url, timeout));

        // The 0.25 s case must log the time-out as its reason. The 1.5 s case must log no warning
        // at all.
        Assert.Equal(exists ? [] : [url + " doesn't exist: The operation has timed out."], m_Test.Log.LinesAt(LogLevel.Warning));
    }

    /// <summary>
    /// Unlike the fetch routines, which turn "not a url" into a false, this call lets the exception
    /// through and logs nothing. Callers have to expect both exception types.
    /// </summary>
    [Fact]
    public void UrlExistsPassesBadUrlsToTheCaller()
    {
        Assert.Throws<UriFormatException>(() => WebUtil.HTTPUrlExists("not a url", 1));
        Assert.Throws<NotSupportedException>(() => WebUtil.HTTPUrlExists("ftp://127.0.0.1/a", 1));
        Assert.Empty(m_Test.Log.Lines);
    }
}
