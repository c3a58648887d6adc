using System.Collections;
using Engine.Http;

namespace HotUpdate;

/// <summary>
/// Saves one remote file under a local path as a step routine of the main thread, with progress reports
/// every 0.2 s and exactly one completion call just before the routine ends.
/// </summary>
public abstract class Download
{
    /// <summary>How a download ended: <paramref name="code"/> is an <see cref="HUErrorCode"/> value, 0 with success.</summary>
    public delegate void OnComplete(bool success, int code);

    protected int m_ErrorCode = HUErrorCode.E_OK;

    protected Download()
    {
    }

    /// <summary>Share of the file received, 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <param name="onProgress">Called with (fraction received, bytes added since the previous call).</param>
    public abstract IEnumerator Start(string url, string filePath, OnComplete onComplete, Action<float, int>? onProgress);

    /// <summary>
    /// The length the server announces for <paramref name="url"/>, asked with a blocking HEAD request: -1
    /// when it announces none, 0 (and code 103) when the query fails.
    /// </summary>
    protected int GetLength(string url)
    {
        try
        {
            var request = new BlockingHttpRequest(url) { Method = "HEAD" };
            using var response = request.GetResponse();
            return (int)response.ContentLength;
        }
        catch (Exception)
        {
            m_ErrorCode = HUErrorCode.E_HTTP_HEADER_FAIL;
            return 0;
        }
    }
}
