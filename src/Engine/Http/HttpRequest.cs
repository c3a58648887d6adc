using System.IO.Compression;
using System.Text;

namespace Engine.Http;

/// <summary>
/// A GET request of the engine's HTTP client. It runs on the thread pool and only publishes flags that
/// the main thread polls, so a step routine can yield it and resume once it is done. The body is kept in
/// memory, its content coding undone and its size bounded, or written as sent straight into a file that is
/// removed when the request is aborted.
/// </summary>
public sealed class HttpRequest : IPendingOperation, IDisposable
{
    private const int BUFFER_SIZE = 64 * 1024;

    /// <summary>The most bytes a body kept in memory may hold, once decoded; the texts fetched this way are far smaller.</summary>
    public const int MAX_BODY_LENGTH = 16 * 1024 * 1024;

    private static readonly string s_TooLarge = $"The body is larger than {MAX_BODY_LENGTH} bytes";

    private static readonly HttpClient s_Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // Each request bounds itself by its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // How the request's end is decided: the first to move it off RUNNING wins, an abort or the transfer.
    private const int RUNNING = 0;
    private const int ABORTED = 1;
    private const int FINISHING = 2;

    private readonly string? m_FilePath;
    private readonly object m_CancelLock = new();
    private CancellationTokenSource? m_Cancel;
    private int m_Result;
    private int m_End;
    private long m_ResponseCode;
    private long m_Received;
    private long m_Length = -1;
    private byte[]? m_Data;
    private string? m_Charset;
    private string? m_Text;
    private string? m_Error;
    private Task? m_Task;

    private HttpRequest(string url, string? filePath)
    {
        Url = url;
        m_FilePath = filePath;
    }

    /// <summary>A request whose body is kept in memory.</summary>
    public static HttpRequest Get(string url) => new(url, null);

    /// <summary>A request whose body goes straight into <paramref name="filePath"/>, created or replaced.</summary>
    public static HttpRequest GetToFile(string url, string filePath) => new(url, filePath);

    public string Url { get; }

    /// <summary>Whole seconds the request may take, headers and body together; 0 means no limit. Read by <see cref="Send"/>.</summary>
    public int Timeout { get; set; }

    public WebRequestResult Result => (WebRequestResult)Volatile.Read(ref m_Result);

    /// <summary>True exactly when <see cref="Result"/> is no longer <see cref="WebRequestResult.InProgress"/>.</summary>
    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>The status code of the answer; 0 until headers have arrived.</summary>
    public long ResponseCode => Interlocked.Read(ref m_ResponseCode);

    /// <summary>Share of the body received, 0 to 1; 0 while the length is unknown, 1 after success.</summary>
    public float Progress
    {
        get
        {
            if (Result == WebRequestResult.Success)
                return 1f;
            var length = Interlocked.Read(ref m_Length);
            return length <= 0 ? 0f : Math.Min(1f, (float)Interlocked.Read(ref m_Received) / length);
        }
    }

    /// <summary>What went wrong, once the request has ended without success.</summary>
    public string? Error => IsDone ? m_Error : null;

    /// <summary>The body of a successful in-memory request; null otherwise.</summary>
    public byte[]? Data => IsDone ? m_Data : null;

    /// <summary>The body as text, decoded by the answer's charset (UTF-8 when it names none we know).</summary>
    public string? Text
    {
        get
        {
            var data = Data;
            if (data == null)
                return null;
            return m_Text ??= Decode(data, m_Charset);
        }
    }

    /// <summary>Starts the request on the thread pool and returns it, so a routine can yield it at once.</summary>
    public HttpRequest Send()
    {
        if (m_Task != null)
            throw new InvalidOperationException($"the request for {Url} was already sent");
        if (Volatile.Read(ref m_End) == ABORTED)
        {
            m_Task = Task.CompletedTask;
            return this;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebRequestResult.ConnectionError, $"Malformed URL: '{Url}'");
            m_Task = Task.CompletedTask;
            return this;
        }
        var cancel = m_Cancel = new CancellationTokenSource();
        if (Timeout > 0)
            cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        m_Task = Task.Run(() => RunAsync(uri, cancel.Token));
        return this;
    }

    /// <summary>Blocks the calling thread until the request has ended.</summary>
    public void Wait()
    {
        var task = m_Task ?? throw new InvalidOperationException($"the request for {Url} was not sent");
        task.Wait();
    }

    /// <summary>
    /// Stops the request: once this returns, the request has either ended already or ends shortly after with a
    /// connection error, its file removed.
    /// </summary>
    public void Abort()
    {
        if (IsDone)
            return;
        switch (Interlocked.CompareExchange(ref m_End, ABORTED, RUNNING))
        {
            case RUNNING when m_Task == null:
                Finish(WebRequestResult.ConnectionError, "Request aborted");
                break;
            case RUNNING:
                lock (m_CancelLock)
                    m_Cancel?.Cancel();
                break;
            case FINISHING:
                // The transfer has its outcome and is only publishing it.
                SpinWait.SpinUntil(() => IsDone);
                break;
        }
    }

    public void Dispose() => Abort();

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        (WebRequestResult Result, string Error) outcome;
        try
        {
            outcome = await TransferAsync(uri, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = (WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (InvalidDataException ex)
        {
            // A body that is not in the content coding it declares.
            outcome = (WebRequestResult.DataProcessingError, ex.Message);
        }
        catch (Exception ex)
        {
            // Connection failures, bodies cut short and anything unforeseen: the request must still end.
            outcome = (WebRequestResult.ConnectionError, ex.Message);
        }
        // An abort that came first wins over whatever the transfer made of it, a complete body included.
        if (Interlocked.CompareExchange(ref m_End, FINISHING, RUNNING) == ABORTED)
        {
            outcome = (WebRequestResult.ConnectionError, "Request aborted");
            if (m_FilePath != null)
                BestEffortDelete.File(m_FilePath);
        }
        lock (m_CancelLock)
        {
            m_Cancel?.Dispose();
            m_Cancel = null;
        }
        Finish(outcome.Result, outcome.Error);
    }

    private async Task<(WebRequestResult, string)> TransferAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await s_Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
        var code = (int)response.StatusCode;
        Interlocked.Exchange(ref m_ResponseCode, code);
        // Redirects are followed, so one still there at the end is a loop or a dead end, not the body.
        if (code >= 300)
            return (WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}");
        var headers = response.Content.Headers;
        var inMemory = m_FilePath == null;
        if (inMemory && headers.ContentLength > MAX_BODY_LENGTH)
            return (WebRequestResult.DataProcessingError, s_TooLarge);
        var decoding = inMemory && headers.ContentEncoding.Count > 0;
        // A declared length counts the coded bytes, not the decoded ones the progress would compare with it.
        Interlocked.Exchange(ref m_Length, decoding ? -1 : headers.ContentLength ?? -1);
        m_Charset = headers.ContentType?.CharSet;
        var raw = await response.Content.ReadAsStreamAsync(token);
        await using var body = decoding ? Decoder(raw, headers.ContentEncoding) : raw;
        var limit = inMemory ? MAX_BODY_LENGTH : long.MaxValue;
        Stream sink;
        try
        {
            sink = m_FilePath == null ? new MemoryStream() : new FileStream(m_FilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (WebRequestResult.DataProcessingError, ex.Message);
        }
        await using (sink)
        {
            var buffer = new byte[BUFFER_SIZE];
            int read;
            while ((read = await body.ReadAsync(buffer, token)) > 0)
            {
                if (Interlocked.Read(ref m_Received) + read > limit)
                    return (WebRequestResult.DataProcessingError, s_TooLarge);
                try
                {
                    await sink.WriteAsync(buffer.AsMemory(0, read), token);
                }
                catch (IOException ex)
                {
                    return (WebRequestResult.DataProcessingError, ex.Message);
                }
                Interlocked.Add(ref m_Received, read);
            }
            if (sink is MemoryStream memory)
                m_Data = memory.ToArray();
        }
        return (WebRequestResult.Success, string.Empty);
    }

    /// <summary>
    /// The body with its content codings undone, the last one applied first. A coding this client cannot undo
    /// throws <see cref="InvalidDataException"/>: the bytes are not the body the server means.
    /// </summary>
    private static Stream Decoder(Stream body, ICollection<string> codings)
    {
        foreach (var coding in codings.Reverse())
        {
            body = coding.ToLowerInvariant() switch
            {
                "gzip" or "x-gzip" => new GZipStream(body, CompressionMode.Decompress),
                "deflate" => new ZLibStream(body, CompressionMode.Decompress),
                "br" => new BrotliStream(body, CompressionMode.Decompress),
                "identity" => body,
                _ => throw new InvalidDataException($"Unsupported Content-Encoding: {coding}"),
            };
        }
        return body;
    }

    private void Finish(WebRequestResult result, string error)
    {
        m_Error = result == WebRequestResult.Success ? null : error;
        // Everything above is published by this one write; readers check the result first.
        Volatile.Write(ref m_Result, (int)result);
    }

    private static string Decode(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }
        using var reader = new StreamReader(new MemoryStream(data), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
