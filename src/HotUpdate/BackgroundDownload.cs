using System.Collections;
using Engine;
using Engine.Downloads;

namespace HotUpdate;

/// <summary>
/// Hands the file to the system's background download service, or attaches to the download of the same
/// URL and path that the service still knows from an earlier run, and polls it every 0.2 s.
/// </summary>
public class BackgroundDownload : Download
{
    private float m_ProgressRefreshTime = 0.2f;
    private float m_LastProgress;

    public override IEnumerator Start(string url, string filePath, OnComplete onComplete, Action<float, int>? onProgress)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            EngineLog.Error("Background Download fail: '" + url + "' is not a URL");
            onComplete(false, HUErrorCode.E_HTTP_CONN_FAIL);
            yield break;
        }
        var total = GetLength(url);
        if (total == 0)
        {
            onComplete(false, m_ErrorCode);
            yield break;
        }
        var handle = Attach(uri, filePath);
        if (handle == null)
        {
            onComplete(false, HUErrorCode.E_HTTP_CONN_FAIL);
            yield break;
        }
        // Disposing the routine while it waits runs this finally block too.
        try
        {
            while (handle.Status == BackgroundDownloadStatus.Downloading)
            {
                yield return new WaitSeconds(m_ProgressRefreshTime);
                var p = handle.Progress;
                EngineLog.Warning(string.Format("Background Download Progress:{0}", p));
                onProgress?.Invoke(p, (int)((p - m_LastProgress) * total));
                m_LastProgress = p;
            }
            onComplete(handle.Status == BackgroundDownloadStatus.Done, m_ErrorCode);
        }
        finally
        {
            handle.Dispose();
        }
    }

    /// <summary>The last known download of this URL to this path, else a new one; null when the service refuses.</summary>
    private static BackgroundDownloadHandle? Attach(Uri uri, string filePath)
    {
        var known = BackgroundDownloads.Downloads.LastOrDefault(d => d.Url == uri && d.FilePath == filePath);
        if (known != null)
            return known;
        try
        {
            return BackgroundDownloads.Start(uri, filePath);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Background Download fail:" + ex.Message);
            return null;
        }
    }
}
