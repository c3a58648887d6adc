using System.Net;
using System.Net.Http.Headers;
using System.Text;
using TestSupport;

namespace HotUpdate.Tests;

public class HttpServerFixtureTests
{
    private static readonly HttpClient s_Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false });

    [Theory]
    [InlineData("bytes=4-", HttpStatusCode.PartialContent, "456789", "bytes 4-9/10")]
    [InlineData("bytes=2-4", HttpStatusCode.PartialContent, "234", "bytes 2-4/10")]
    [InlineData("bytes=-3", HttpStatusCode.PartialContent, "789", "bytes 7-9/10")]
    [InlineData(null, HttpStatusCode.OK, "0123456789", null)]
    public async Task ServesRangesOfFiles(string? range, HttpStatusCode status, string body, string? contentRange)
    {
        using var server = new TestHttpServer();
        var url = server.WriteFile("/dir/file.bin", "0123456789");
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (range != null)
            request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await s_Client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Equal(1, server.RequestCount("dir/file.bin"));
        Assert.Equal(range, server.Requests.Single().Header("Range"));
    }

    [Fact]
    public async Task RangeBeyondTheEndIsNotSatisfiable()
    {
        using var server = new TestHttpServer();
        var url = server.WriteFile("a.bin", "0123");
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(4, null);

        using var response = await s_Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */4", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task FaultsChangeOnlyTheirPath()
    {
        using var server = new TestHttpServer();
        server.WriteFile("ok.txt", "fine");
        server.WriteFile("whole.txt", "0123456789");
        server.WriteFile("chunked.txt", "0123456789");
        server.Fault("/err.txt").Status = 500;
        server.Fault("whole.txt").IgnoreRange = true;
        server.Fault("chunked.txt").NoContentLength = true;
        server.Fault("moved.txt").RedirectTo = "/ok.txt";

        using var error = await s_Client.GetAsync(server.Url("err.txt"));
        Assert.Equal(HttpStatusCode.InternalServerError, error.StatusCode);

        using var wholeRequest = new HttpRequestMessage(HttpMethod.Get, server.Url("whole.txt"));
        wholeRequest.Headers.Range = new RangeHeaderValue(5, null);
        using var whole = await s_Client.SendAsync(wholeRequest);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal("0123456789", await whole.Content.ReadAsStringAsync());

        using var chunked = await s_Client.GetAsync(server.Url("chunked.txt"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Null(chunked.Content.Headers.ContentLength);
        Assert.True(chunked.Headers.TransferEncodingChunked);
        Assert.Equal("0123456789", await chunked.Content.ReadAsStringAsync());

        using var moved = await s_Client.GetAsync(server.Url("moved.txt"));
        Assert.Equal(HttpStatusCode.Redirect, moved.StatusCode);
        Assert.Equal("/ok.txt", moved.Headers.Location?.ToString());

        Assert.Equal("fine", await s_Client.GetStringAsync(server.Url("ok.txt")));
        Assert.Equal(1, server.RequestCount("ok.txt"));
    }

    [Fact]
    public async Task HeadAnswersTheLengthWithoutBody()
    {
        using var server = new TestHttpServer();
        var url = server.WriteFile("a.bin", new byte[1234]);
        server.WriteFile("b.bin", new byte[10]);
        server.Fault("b.bin").NoContentLength = true;

        using var head = await s_Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        using var headChunked = await s_Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Url("b.bin")));

        Assert.Equal(1234, head.Content.Headers.ContentLength);
        Assert.Null(headChunked.Content.Headers.ContentLength);
        Assert.Equal("HEAD", server.Requests[0].Method);
    }

    [Fact]
    public async Task DropAfterCutsTheBodyShort()
    {
        using var server = new TestHttpServer();
        var url = server.WriteFile("big.bin", new byte[100_000]);
        server.Fault("big.bin").DropAfter = 1000;

        using var response = await s_Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(100_000, response.Content.Headers.ContentLength);
        var body = await response.Content.ReadAsStreamAsync();
        var received = 0;
        var buffer = new byte[4096];
        var failure = await Record.ExceptionAsync(async () =>
        {
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
                received += read;
        });

        Assert.IsAssignableFrom<IOException>(failure);
        Assert.Equal(1000, received);
    }

    [Fact]
    public async Task DelayHoldsTheAnswerBackAndStallHoldsTheRest()
    {
        using var server = new TestHttpServer();
        server.WriteFile("slow.txt", "late");
        server.WriteFile("stall.bin", Encoding.ASCII.GetBytes("0123456789"));
        server.Fault("slow.txt").Delay = TimeSpan.FromSeconds(30);
        server.Fault("stall.bin").StallAfter = 4;
        using var impatient = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromMilliseconds(300) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetStringAsync(server.Url("slow.txt")));

        using var stalled = await s_Client.GetAsync(server.Url("stall.bin"), HttpCompletionOption.ResponseHeadersRead);
        var body = await stalled.Content.ReadAsStreamAsync();
        var buffer = new byte[10];
        Assert.Equal(4, await body.ReadAsync(buffer));
        using var wait = new CancellationTokenSource(300);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => body.ReadAsync(buffer, wait.Token).AsTask());
    }

    [Fact]
    public async Task FaultsHoldForTheirMethodAndCountAndChangeTheBytesSent()
    {
        using var server = new TestHttpServer();
        var url = server.WriteFile("a.bin", "0123456789");
        server.SetFault("a.bin", new PathFault { Method = "GET", Times = 2, CorruptAt = 3 });

        using var head = await s_Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        var bodies = new List<byte[]>();
        for (var i = 0; i < 3; i++)
            bodies.Add(await s_Client.GetByteArrayAsync(url));

        Assert.Equal(10, head.Content.Headers.ContentLength);
        var corrupted = "0123456789"u8.ToArray();
        corrupted[3] ^= 0xFF;
        Assert.Equal([corrupted, corrupted, "0123456789"u8.ToArray()], bodies);

        server.SetFault("a.bin", new PathFault { ServeOnly = 4 });
        using var shortHead = await s_Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(10, shortHead.Content.Headers.ContentLength);
        Assert.Equal("0123", await s_Client.GetStringAsync(url));
    }

    [Fact]
    public async Task ServerGoesDownWithADroppedConnectionAndComesBack()
    {
        using var server = new TestHttpServer();
        var url = server.WriteFile("a.bin", new byte[100_000]);
        var other = server.WriteFile("b.txt", "b");
        server.Fault("a.bin").DropAfter = 10;
        server.Fault("a.bin").GoesDown = true;

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => s_Client.GetByteArrayAsync(url));
        Assert.True(server.Down);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => s_Client.GetStringAsync(other));

        server.Down = false;
        Assert.Equal("b", await s_Client.GetStringAsync(other));
    }
}
