using System.IO.Compression;
using System.Text;
using Engine.Http;

namespace Engine.Tests;

/// <summary>What the engine's request keeps of a body in memory: bounded, and in the coding the server declared undone.</summary>
public sealed class HttpRequestBodyTests : IDisposable
{
    // The bound the README states.
    private const long BOUND = 16 * 1024 * 1024;

    private readonly TestHttpServer m_Server = new();

    public void Dispose() => m_Server.Dispose();

    private HttpRequest FetchZeros(string path, long zeros, bool chunked, string? coding)
    {
        var fault = m_Server.Fault(path);
        fault.Zeros = zeros;
        fault.NoContentLength = chunked;
        fault.ContentEncoding = coding;
        return Fetch(path);
    }

    private HttpRequest Fetch(string path)
    {
        var request = HttpRequest.Get(m_Server.Url(path));
        request.Timeout = 60;
        request.Send().Wait();
        return request;
    }

    // Far more than the loopback connection's buffers can hold, so a client that reads it all shows.
    private const long HUGE = 16 * BOUND;

    public static TheoryData<long, bool, string?> TooLarge => new()
    {
        // A declared length past the bound: refused from the headers.
        { HUGE, false, null },
        // No declared length: the copy stops once the bound is passed.
        { HUGE, true, null },
        // One byte over.
        { BOUND + 1, true, null },
        // A gzip bomb: a small coded body whose decoded size passes the bound.
        { HUGE, false, "gzip" },
        // The same in Brotli, without a declared length.
        { HUGE, true, "br" },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void A_body_past_the_bound_fails_the_request_before_it_is_buffered(long zeros, bool chunked, string? coding)
    {
        using var request = FetchZeros("huge", zeros, chunked, coding);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal($"The body is larger than {BOUND} bytes", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Data);
        // Past the bound the server got out only what the sockets' buffers took (on Linux up to the
        // receive buffer's 32 MiB ceiling and a 4 MiB send buffer), never the body.
        Assert.True(m_Server.BodyBytesSent("huge") < 4 * BOUND, $"{m_Server.BodyBytesSent("huge")} bytes sent");
    }

    // Sizes and codings as above, each right at the bound.
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(false, "gzip")]
    public void A_body_of_exactly_the_bound_arrives_whole(bool chunked, string? coding)
    {
        using var request = FetchZeros("big", BOUND, chunked, coding);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(BOUND, request.Data!.Length);
        Assert.All(request.Data, b => Assert.Equal(0, b));
    }

    public static TheoryData<string, bool, long?, WebRequestResult> Codings => new()
    {
        // A CDN's precompressed file, with its length and without.
        { "gzip", false, null, WebRequestResult.Success },
        { "gzip", true, null, WebRequestResult.Success },
        { "deflate", false, null, WebRequestResult.Success },
        { "br", true, null, WebRequestResult.Success },
        // Two codings applied in turn, undone last first.
        { "deflate, gzip", false, null, WebRequestResult.Success },
        // Declared, and no coding at all.
        { "identity", false, null, WebRequestResult.Success },
        // A coding the client cannot undo: its bytes are not the text.
        { "compress", false, null, WebRequestResult.DataProcessingError },
        // A body that is not in the coding it declares.
        { "gzip", false, 0L, WebRequestResult.DataProcessingError },
    };

    [Theory]
    [MemberData(nameof(Codings))]
    public void A_content_coding_the_server_declares_unasked_is_undone_in_memory(string coding, bool chunked, long? corruptAt, WebRequestResult result)
    {
        const string text = "1.0.0\n1.0.1\n版本 1.0.2\n";
        m_Server.WriteFile("versions.txt", text);
        var fault = m_Server.Fault("versions.txt");
        fault.ContentEncoding = coding;
        fault.NoContentLength = chunked;
        fault.CorruptAt = corruptAt;

        using var request = Fetch("versions.txt");

        Assert.Null(m_Server.Requests.Single().Header("Accept-Encoding"));
        Assert.Equal(result, request.Result);
        if (result == WebRequestResult.Success)
        {
            Assert.Equal(text, request.Text);
            Assert.Equal(Encoding.UTF8.GetBytes(text), request.Data);
        }
        else
        {
            Assert.Null(request.Data);
            Assert.False(string.IsNullOrEmpty(request.Error));
        }
    }

    [Fact]
    public void Archive_transfers_keep_the_coded_bytes_and_their_ranges()
    {
        var content = Enumerable.Range(0, 50_000).Select(i => (byte)(i % 13)).ToArray();
        m_Server.WriteFile("patch.zip", content);
        m_Server.Fault("patch.zip").ContentEncoding = "gzip";
        byte[] coded;
        using (var whole = new BlockingHttpRequest(m_Server.Url("patch.zip")).GetResponse())
        using (var body = new MemoryStream())
        {
            whole.GetResponseStream().CopyTo(body);
            coded = body.ToArray();
        }
        using (var decoded = new MemoryStream())
        {
            new GZipStream(new MemoryStream(coded), CompressionMode.Decompress).CopyTo(decoded);
            Assert.Equal(content, decoded.ToArray());
        }

        var ranged = new BlockingHttpRequest(m_Server.Url("patch.zip"));
        ranged.AddRange(100);
        using var response = ranged.GetResponse();
        using var tail = new MemoryStream();
        response.GetResponseStream().CopyTo(tail);
        using var temp = new TempFolder("hu-coded-");
        var target = Path.Combine(temp.Root, "patch.zip");
        using var toFile = HttpRequest.GetToFile(m_Server.Url("patch.zip"), target).Send();
        toFile.Wait();

        Assert.Equal(206, response.StatusCode);
        Assert.Equal(coded[100..], tail.ToArray());
        Assert.Equal(WebRequestResult.Success, toFile.Result);
        Assert.Equal(coded, File.ReadAllBytes(target));
    }
}
