using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 (Kestrel, a free port) serving the files of <see cref="Root"/> with
/// byte ranges, and faults that a test switches on per path. Every request is counted and recorded.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly WebApplication m_App;
    private readonly TempFolder m_Root = new("hu-http-");
    private readonly CancellationTokenSource m_Stopping = new();
    private readonly ConcurrentDictionary<string, PathFault> m_Faults = new();
    private readonly List<ServedRequest> m_Requests = new();
    private readonly ConcurrentDictionary<string, long> m_Sent = new();

    public TestHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        m_App = builder.Build();
        m_App.Run(HandleAsync);
        m_App.StartAsync().GetAwaiter().GetResult();
        var addresses = m_App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        BaseUrl = addresses.Addresses.Single().TrimEnd('/');
    }

    /// <summary>The served folder, a temporary one removed on dispose.</summary>
    public string Root => m_Root.Root;

    /// <summary>"http://127.0.0.1:port", without a trailing '/'.</summary>
    public string BaseUrl { get; }

    public IReadOnlyList<ServedRequest> Requests
    {
        get
        {
            lock (m_Requests)
                return m_Requests.ToList();
        }
    }

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>A loopback URL on a port that was free a moment ago, so connecting to it is refused.</summary>
    public static string RefusedUrl(string path)
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/{path.TrimStart('/')}";
    }

    /// <summary>Makes this server the system's proxy until the result is disposed; a proxied URL's path names a served file.</summary>
    public IDisposable AsSystemProxy() => new ProxyOverride(new WebProxy(BaseUrl));

    public string WriteFile(string path, string text) => WriteFile(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file under <see cref="Root"/> and returns its URL.</summary>
    public string WriteFile(string path, byte[] bytes)
    {
        var file = Path.Combine(Root, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return Url(path);
    }

    /// <summary>The faults of one request path ("/a/b.txt" or "a/b.txt"); set its members before the request.</summary>
    public PathFault Fault(string path) => m_Faults.GetOrAdd(Key(path), _ => new PathFault());

    /// <summary>Replaces the faults of one request path, also while requests are under way.</summary>
    public void SetFault(string path, PathFault fault) => m_Faults[Key(path)] = fault;

    public void ClearFaults() => m_Faults.Clear();

    /// <summary>While set, every connection is closed without an answer, as by a server that went away.</summary>
    public bool Down { get; set; }

    /// <summary>Body bytes handed to the connection for a path so far, over all its requests.</summary>
    public long BodyBytesSent(string path) => m_Sent.GetValueOrDefault(Key(path));

    /// <summary>Requests made for a path so far, of any method.</summary>
    public int RequestCount(string path)
    {
        var key = Key(path);
        return Requests.Count(r => r.Path == key);
    }

    public void Dispose()
    {
        m_Stopping.Cancel();
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            m_App.StopAsync(stopping.Token).GetAwaiter().GetResult();
        m_App.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_Root.Dispose();
    }

    private static string Key(string path) => "/" + path.TrimStart('/');

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        lock (m_Requests)
            m_Requests.Add(new ServedRequest(request.Method, path, request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
        if (Down)
        {
            context.Abort();
            return;
        }
        var fault = m_Faults.GetValueOrDefault(path) is { } set && set.Use(request.Method) ? set : new PathFault();
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_Stopping.Token);
        try
        {
            await ServeAsync(context, path, fault, gone.Token);
        }
        catch (OperationCanceledException) when (gone.IsCancellationRequested)
        {
            // The client left or the server is stopping.
        }
    }

    private async Task ServeAsync(HttpContext context, string path, PathFault fault, CancellationToken gone)
    {
        var response = context.Response;
        if (fault.Delay > TimeSpan.Zero)
            await Task.Delay(fault.Delay, gone);
        if ((fault.Status ?? (HttpMethods.IsHead(context.Request.Method) ? fault.HeadStatus : null)) is { } status)
        {
            response.StatusCode = status;
            // With its length, as a server sends a page: a client that takes it for the file reads it whole.
            var page = System.Text.Encoding.UTF8.GetBytes($"status {status}");
            response.ContentLength = page.Length;
            await response.Body.WriteAsync(page, gone);
            return;
        }
        if (fault.RedirectTo is { } target)
        {
            response.Redirect(target);
            return;
        }
        if (await OpenBodyAsync(path, fault, gone) is not { } body)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var (stream, length) = body;
        await using var disposing = stream;
        long from = 0, to = length - 1;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = "application/octet-stream";
        if (fault.ContentEncoding is { } coding)
            response.Headers.ContentEncoding = coding;
        if (!fault.IgnoreRange && TryParseRange(context.Request.Headers.Range.ToString(), length, out from, out to))
        {
            if (from >= length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                if (!fault.NoContentRange)
                    response.Headers.ContentRange = $"bytes */{length}";
                return;
            }
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {from}-{to}/{length}";
        }
        if (fault.ServeOnly is { } shorter && HttpMethods.IsGet(context.Request.Method))
            to = Math.Min(to, shorter - 1);
        var count = Math.Max(0, to - from + 1);
        if (HttpMethods.IsHead(context.Request.Method))
        {
            if (!fault.NoContentLength)
                response.ContentLength = count;
            return;
        }
        if (fault.NoContentLength && fault.DropAfter != null)
            throw new InvalidOperationException("a drop needs a Content-Length to fall short of");
        if (fault.NoContentLength)
            await response.StartAsync(gone); // headers out before the body, so Kestrel chunks it
        else
            response.ContentLength = count;

        var cut = fault.DropAfter ?? fault.StallAfter;
        if (stream != null)
            stream.Position = from;
        await CopyAsync(stream, response.Body, Math.Min(count, cut ?? count), from, fault.CorruptAt, path, gone);
        await response.Body.FlushAsync(gone);
        // A drop ends the response short of its length: the server then closes the connection once what was
        // written has gone out, where an abort would discard output still queued and cut at a random point.
        if (fault.DropAfter != null)
            Down |= fault.GoesDown;
        else if (fault.StallAfter != null)
            await Task.Delay(Timeout.Infinite, gone);
    }

    /// <summary>The body a GET of <paramref name="path"/> serves and its length, in the fault's content coding; null when there is none. A null stream stands for zeros.</summary>
    private async Task<(Stream? Stream, long Length)?> OpenBodyAsync(string path, PathFault fault, CancellationToken gone)
    {
        Stream? stream = null;
        long length;
        if (fault.Zeros is { } zeros)
            length = zeros;
        else
        {
            var file = Path.GetFullPath(Path.Combine(Root, Uri.UnescapeDataString(path).TrimStart('/')));
            if (!file.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                return null;
            stream = File.OpenRead(file);
            length = stream.Length;
        }
        if (fault.ContentEncoding is not { } coding)
            return (stream, length);
        await using (stream)
        {
            var encoded = new MemoryStream();
            // Codings listed are applied in their order, so the first one listed writes first.
            Stream encoder = encoded;
            foreach (var each in coding.Split(',', StringSplitOptions.TrimEntries).Reverse())
                encoder = Encoder(each, encoder);
            await using (encoder)
                await CopyAsync(stream, encoder, length, 0, null, null, gone);
            var bytes = encoded.ToArray();
            return (new MemoryStream(bytes), bytes.Length);
        }
    }

    /// <summary>An encoder into <paramref name="target"/>; a coding it does not know is declared over the plain bytes.</summary>
    private static Stream Encoder(string coding, Stream target) => coding switch
    {
        "gzip" => new GZipStream(target, CompressionLevel.Fastest),
        "deflate" => new ZLibStream(target, CompressionLevel.Fastest),
        "br" => new BrotliStream(target, CompressionLevel.Fastest),
        _ => target,
    };

    /// <summary>Copies <paramref name="count"/> bytes of <paramref name="source"/> (zeros when null), counting them as sent for <paramref name="sentFor"/>.</summary>
    private async Task CopyAsync(Stream? source, Stream target, long count, long offset, long? corruptAt, string? sentFor, CancellationToken gone)
    {
        var buffer = new byte[64 * 1024];
        while (count > 0)
        {
            var wanted = (int)Math.Min(buffer.Length, count);
            var read = source == null ? wanted : await source.ReadAsync(buffer.AsMemory(0, wanted), gone);
            if (read == 0)
                return;
            if (source == null)
                Array.Clear(buffer, 0, read);
            if (corruptAt is { } at && at >= offset && at < offset + read)
                buffer[at - offset] ^= 0xFF;
            await target.WriteAsync(buffer.AsMemory(0, read), gone);
            if (sentFor != null)
                m_Sent.AddOrUpdate(sentFor, read, (_, sent) => sent + read);
            count -= read;
            offset += read;
        }
    }

    /// <summary>One range "bytes=N-", "bytes=N-M" or "bytes=-S"; anything else serves the whole file.</summary>
    private static bool TryParseRange(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        const string unit = "bytes=";
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase) || header.Contains(','))
            return false;
        var range = header[unit.Length..].Trim();
        var dash = range.IndexOf('-');
        if (dash < 0)
            return false;
        var first = range[..dash];
        var last = range[(dash + 1)..];
        if (first.Length == 0)
        {
            if (!long.TryParse(last, out var suffix) || suffix <= 0)
                return false;
            from = Math.Max(0, length - suffix);
            return true;
        }
        if (!long.TryParse(first, out from) || from < 0)
            return false;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, out var end) || end < from)
                return false;
            to = Math.Min(end, length - 1);
        }
        return true;
    }
}

internal sealed class ProxyOverride : IDisposable
{
    private readonly IWebProxy m_Before = HttpClient.DefaultProxy;

    public ProxyOverride(IWebProxy proxy) => HttpClient.DefaultProxy = proxy;

    public void Dispose() => HttpClient.DefaultProxy = m_Before;
}

/// <summary>What the server does wrong for one path; members may be combined (the delay comes first).</summary>
public sealed class PathFault
{
    /// <summary>Wait this long before answering at all.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Answer this status with a short text body instead of the file.</summary>
    public int? Status { get; set; }

    /// <summary>Answer 302 with this Location (absolute or relative).</summary>
    public string? RedirectTo { get; set; }

    /// <summary>Serve the whole file with 200 whatever range was asked.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Answer a length query (HEAD) with this status, as signed CDN URLs do (403, 405), and serve the file to a GET.</summary>
    public int? HeadStatus { get; set; }

    /// <summary>Answer a range past the end (416) without the Content-Range that states the file's length.</summary>
    public bool NoContentRange { get; set; }

    /// <summary>Send the body chunked, without a Content-Length.</summary>
    public bool NoContentLength { get; set; }

    /// <summary>Close the connection after this many body bytes, short of the Content-Length sent.</summary>
    public long? DropAfter { get; set; }

    /// <summary>Stop sending after this many body bytes and hold the connection open.</summary>
    public long? StallAfter { get; set; }

    /// <summary>Answer a GET as if the file had only its first this many bytes (a size query by HEAD still sees the whole file).</summary>
    public long? ServeOnly { get; set; }

    /// <summary>Serve this many zero bytes in place of a file, a body too large to keep on disk for a test.</summary>
    public long? Zeros { get; set; }

    /// <summary>Serve the body in this content coding ("gzip", "deflate", "br"; any other is declared over the plain bytes), or these codings applied in turn ("deflate, gzip"), whatever the request accepts; byte ranges and <see cref="CorruptAt"/> count the coded bytes.</summary>
    public string? ContentEncoding { get; set; }

    /// <summary>Send the byte at this offset of the file inverted.</summary>
    public long? CorruptAt { get; set; }

    /// <summary>With <see cref="DropAfter"/>: the whole server goes down once this connection is dropped.</summary>
    public bool GoesDown { get; set; }

    /// <summary>The fault holds for this many requests of its path, which are then served normally; null for every request.</summary>
    public int? Times { get; set; }

    /// <summary>Only requests of this method ("GET", "HEAD") see the fault, and only they count for <see cref="Times"/>; null for any.</summary>
    public string? Method { get; set; }

    private int m_Used;

    internal bool Use(string method)
        => (Method == null || string.Equals(Method, method, StringComparison.OrdinalIgnoreCase)) && (Times == null || Interlocked.Increment(ref m_Used) <= Times);
}

/// <summary>One request as the server saw it; header names compare ignoring case.</summary>
public sealed record ServedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
