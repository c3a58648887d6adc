using System.Net.Http.Headers;

namespace Engine.Http;

/// <summary>
/// A request of the blocking HTTP client: <see cref="GetResponse"/> sends it on the calling thread and
/// returns once the headers have arrived.
/// </summary>
public sealed class BlockingHttpRequest
{
    private long? m_RangeFrom;

    /// <summary>Throws <see cref="UriFormatException"/> for a malformed URL and <see cref="NotSupportedException"/> for a scheme other than http and https.</summary>
    public BlockingHttpRequest(string url)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException($"the scheme of '{url}' is not supported");
        Uri = uri;
    }

    public Uri Uri { get; }

    public string Method { get; set; } = "GET";

    /// <summary>Milliseconds to wait for the answer's headers; -1 waits for ever.</summary>
    public int Timeout { get; set; } = 100_000;

    /// <summary>Milliseconds each read of the response stream may wait; -1 waits for ever.</summary>
    public int ReadWriteTimeout { get; set; } = 300_000;

    public bool AllowAutoRedirect { get; set; } = true;

    /// <summary>Goes through the system's proxy, when one is set for the URL; false connects directly.</summary>
    public bool UseProxy { get; set; } = true;

    public bool KeepAlive { get; set; } = true;

    /// <summary>Asks every cache on the way neither to answer from a copy nor to keep one.</summary>
    public bool NoCacheNoStore { get; set; }

    /// <summary>Asks for the bytes from <paramref name="from"/> to the end of the file.</summary>
    public void AddRange(long from) => m_RangeFrom = from;

    /// <summary>Sends the request and waits for the answer; an error status, a failed connection and the time-out throw <see cref="WebFailureException"/>.</summary>
    public BlockingHttpResponse GetResponse() => GetResponse(CancellationToken.None);

    /// <summary>As <see cref="GetResponse()"/>; a cancellation of <paramref name="cancel"/> throws <see cref="OperationCanceledException"/>.</summary>
    public BlockingHttpResponse GetResponse(CancellationToken cancel)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
        message.Headers.ConnectionClose = !KeepAlive;
        if (NoCacheNoStore)
            message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        if (m_RangeFrom is { } from)
            message.Headers.Range = new RangeHeaderValue(from, null);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        HttpResponseMessage response;
        try
        {
            response = BlockingHttpHandlers.For(AllowAutoRedirect, UseProxy, ReadWriteTimeout).Send(message, timeout.Token);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException ex) when (timeout.IsCancellationRequested)
        {
            throw new WebFailureException("The operation has timed out.", ex);
        }
        catch (HttpRequestException ex)
        {
            throw new WebFailureException(ex.Message, ex);
        }
        // The client throws this now and then for the request after one cancelled while it was being sent: a
        // failed exchange, to be tried again like any other, not a refusal.
        catch (ArgumentException ex)
        {
            throw new WebFailureException($"the connection failed: {ex.Message}", ex);
        }
        var code = (int)response.StatusCode;
        // A redirection still there while redirects are followed is a loop or a dead end, not the file.
        var unfollowed = AllowAutoRedirect && code is >= 300 and < 400;
        if (code >= 400 || unfollowed)
        {
            var reason = response.ReasonPhrase;
            var range = response.Content.Headers.ContentRange;
            response.Dispose();
            throw new WebFailureException(
                unfollowed ? $"The redirection could not be followed: ({code}) {reason}." : $"The remote server returned an error: ({code}) {reason}.",
                statusCode: code) { ContentRange = range };
        }
        return new BlockingHttpResponse(response);
    }
}
