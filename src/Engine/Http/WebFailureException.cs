using System.Net.Http.Headers;

namespace Engine.Http;

/// <summary>
/// A web failure of the blocking HTTP client: the server could not be reached, the time-out passed, or
/// the answer carried an error status (then <see cref="StatusCode"/> holds it).
/// </summary>
public sealed class WebFailureException : Exception
{
    public WebFailureException(string message, Exception? inner = null, int? statusCode = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
    }

    public int? StatusCode { get; }

    /// <summary>The Content-Range of an error answer ("bytes */N" of a 416 states the file's length); null when it states none.</summary>
    public ContentRangeHeaderValue? ContentRange { get; init; }
}
