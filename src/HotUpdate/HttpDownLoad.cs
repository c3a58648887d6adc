using System.Collections;
using Engine;
using Engine.Http;

namespace HotUpdate;

/// <summary>
/// Resumable download on the blocking HTTP client: a partial file is continued with a byte range, the
/// bytes move on a thread-pool worker, and the main thread only polls every 0.2 s.
/// </summary>
public class HttpDownLoad : Download
{
    private const int BUFFER_SIZE = 0x20000;
    private const int TIMEOUT = 5000;

    // Shared with the worker; each has one writer at a time, and every access is a full fence.
    private int m_IsDone;
    private int m_CurrLength;

    private int m_LastLength;
    private float m_ProgressRefreshTime = 0.2f;

    public override IEnumerator Start(string url, string filePath, OnComplete onComplete, Action<float, int>? onPregress)
    {
        if (!TryCreateFolder(filePath))
        {
            onComplete(false, HUErrorCode.E_HTTP_CONN_FAIL);
            yield break;
        }
        var total = GetLength(url);
        if (total == 0)
        {
            onComplete(false, m_ErrorCode);
            yield break;
        }

        var transfer = new Transfer();
        try
        {
            if (!Begin(transfer, url, filePath, total))
            {
                onComplete(true, m_ErrorCode);
                yield break;
            }
        }
        catch (Exception ex)
        {
            transfer.Close();
            EngineLog.Error("http dowanload fail:" + ex.Message);
            onComplete(false, HUErrorCode.E_HTTP_CONN_FAIL);
            yield break;
        }

        while (Interlocked.CompareExchange(ref m_IsDone, 0, 0) == 0)
        {
            if (onPregress != null)
                Report(total, onPregress);
            yield return new WaitSeconds(m_ProgressRefreshTime);
        }

        try
        {
            transfer.Close();
        }
        catch (Exception ex)
        {
            EngineLog.Error("http dowanload fail:" + ex.Message);
            onComplete(false, HUErrorCode.E_CLOSE_FAIL);
            yield break;
        }
        var length = Interlocked.CompareExchange(ref m_CurrLength, 0, 0);
        EngineLog.Info(string.Format("Finish http download,IsDone:{0}, m_CurrLength：{1}, totalLength:{2}", true, length, total));
        if (length == total)
            onComplete(true, m_ErrorCode);
        else
            onComplete(false, length < total ? HUErrorCode.E_HTTP_DISCONNECT : HUErrorCode.E_DATA_ERROR);
    }

    // The folder cannot be made when a file stands in its way or it may not be written: a set-up failure.
    private static bool TryCreateFolder(string filePath)
    {
        var folder = PathUtil.Normalize(Path.GetDirectoryName(filePath) ?? "");
        try
        {
            if (folder.Length > 0 && !Directory.Exists(folder))
                PathUtil.CreateDirectoryRecursively(folder);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("http dowanload fail:" + ex.Message);
            return false;
        }
    }

    /// <summary>Opens the file and the response and starts the worker; false when the file is already complete.</summary>
    private bool Begin(Transfer transfer, string url, string filePath, int total)
    {
        transfer.File = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        var range = (int)Math.Min(transfer.File.Length, int.MaxValue);
        if (total <= range)
        {
            transfer.Close();
            return false;
        }

        var request = new BlockingHttpRequest(url)
        {
            Method = "GET",
            Timeout = TIMEOUT,
            ReadWriteTimeout = TIMEOUT,
            NoCacheNoStore = true,
            UseProxy = false,
            AllowAutoRedirect = false,
            KeepAlive = true,
        };
        if (range >= 1)
            request.AddRange(range);
        transfer.Response = request.GetResponse();
        var contentLength = (int)transfer.Response.ContentLength;
        transfer.Body = transfer.Response.GetResponseStream();
        // Only a 200 or 206 answer carries the file: the page of a redirect that is not followed is no part of it.
        if (contentLength < 1 || transfer.Response.StatusCode is not (200 or 206))
        {
            Interlocked.Exchange(ref m_IsDone, 1);
            return true;
        }
        if (range >= 1)
        {
            transfer.File.Position = range;
            EngineLog.Info(string.Format("Continue to http download file, offset:{0}", range));
        }
        Interlocked.Exchange(ref m_CurrLength, range);
        ThreadPool.QueueUserWorkItem(_ => Work(transfer.Body, transfer.File));
        return true;
    }

    private void Report(int total, Action<float, int> onPregress)
    {
        // One read serves the fraction, the delta and the next baseline, so the deltas add up.
        var cur = Interlocked.CompareExchange(ref m_CurrLength, 0, 0);
        var delta = cur - m_LastLength;
        Progress = (float)cur / total;
        m_LastLength = cur;
        onPregress(Progress, delta);
    }

    private void Work(Stream body, FileStream file)
    {
        try
        {
            var buffer = new byte[BUFFER_SIZE];
            int read;
            while ((read = body.Read(buffer, 0, buffer.Length)) >= 1)
            {
                file.Write(buffer, 0, read);
                Interlocked.Add(ref m_CurrLength, read);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("http download fail:" + ex.Message);
        }
        finally
        {
            Interlocked.Exchange(ref m_IsDone, 1);
        }
    }

    /// <summary>What one run holds open; the worker uses the file and the body until it sets the done flag.</summary>
    private sealed class Transfer
    {
        public FileStream? File;
        public BlockingHttpResponse? Response;
        public Stream? Body;

        /// <summary>Closes the response, then the file.</summary>
        public void Close()
        {
            try
            {
                Response?.Close();
                Response = null;
            }
            finally
            {
                File?.Dispose();
                File = null;
            }
        }
    }
}
