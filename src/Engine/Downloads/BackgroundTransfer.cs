using Engine.Http;

namespace Engine.Downloads;

/// <summary>
/// The thread that moves one download's bytes: byte-range requests from the length on disk, retried with a
/// growing wait after a dropped connection or a server error, until the file is complete, the server
/// refuses, or the retries run out. The transfer only ever appends the remote file's next bytes; bytes it
/// finds on disk are taken as its prefix unless a length says otherwise (the caller's digest decides).
/// </summary>
internal sealed class BackgroundTransfer
{
    private const int BUFFER_SIZE = 128 * 1024;

    private readonly BackgroundDownloadService m_Service;
    private readonly BackgroundDownloadHandle m_Download;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Thread m_Thread;

    public BackgroundTransfer(BackgroundDownloadService service, BackgroundDownloadHandle download)
    {
        m_Service = service;
        m_Download = download;
        m_Thread = new Thread(Run) { IsBackground = true, Name = "background download" };
    }

    public void Begin() => m_Thread.Start();

    /// <summary>Ends the transfer and waits until its thread has let go of the file.</summary>
    public void Stop()
    {
        m_Stop.Cancel();
        m_Thread.Join();
    }

    private string Url => m_Download.Url.OriginalString;

    private void Run()
    {
        var failures = 0;
        var token = m_Stop.Token;
        while (!token.IsCancellationRequested)
        {
            var before = FileLength();
            try
            {
                Attempt(token);
                Finish(BackgroundDownloadStatus.Done, null);
                return;
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (IsRetried(ex))
            {
                failures = FileLength() > before ? 1 : failures + 1;
                if (failures > m_Service.Options.Retries)
                {
                    Finish(BackgroundDownloadStatus.Failed, $"{ex.Message} ({failures} attempts in a row)");
                    return;
                }
                var delay = m_Service.Options.RetryDelay(failures);
                EngineLog.Warning($"background download {Url}: {ex.Message}; retry {failures} of {m_Service.Options.Retries} in {delay.TotalMilliseconds:F0} ms");
                token.WaitHandle.WaitOne(delay);
            }
            catch (Exception ex)
            {
                // Refused by the server, or the file cannot be written: trying again changes nothing.
                Finish(BackgroundDownloadStatus.Failed, ex.Message);
                return;
            }
        }
    }

    private void Attempt(CancellationToken token)
    {
        var path = m_Download.FilePath;
        var offset = FileLength();
        var known = m_Download.Length;
        if (known >= 0 && offset == known)
            return;
        if (known >= 0 && offset > known)
            offset = StartOver("the file on disk is longer than the remote file");
        m_Download.SetReceived(offset);
        // Until the first answer, bytes on disk are checked against what the download they came from knew.
        var expected = m_Download.ExpectedLength;

        var request = NewRequest("GET");
        if (offset > 0)
            request.AddRange(offset);
        BlockingHttpResponse response;
        try
        {
            response = request.GetResponse(token);
        }
        catch (WebFailureException ex) when (ex.StatusCode == 416 && offset > 0)
        {
            // No bytes past those on disk: they are the whole file, or more than it. Without a length to tell,
            // the file starts over rather than failing on every attempt.
            if ((ex.ContentRange?.Length ?? RemoteLength(token)) == offset && (expected < 0 || expected == offset))
            {
                m_Download.SetLength(offset);
                m_Service.Changed(m_Download);
                return;
            }
            StartOver("the server has no bytes past those on disk");
            throw new RangeMismatchException(ex.Message);
        }
        using (response)
        using (token.Register(response.Dispose))
        {
            var length = AcceptedLength(response, ref offset);
            if (offset > 0 && expected >= 0 && length >= 0 && length != expected)
            {
                StartOver($"the remote file's length changed from {expected} to {length}");
                throw new RangeMismatchException("the remote file changed");
            }
            if (length != known)
            {
                m_Download.SetLength(length);
                m_Service.Changed(m_Download);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            m_Download.SetReceived(offset);
            Copy(response.GetResponseStream(), file, token);
            file.Flush(true);
            if (length >= 0 && file.Length != length)
                throw new IOException($"the connection closed after {file.Length} of {length} bytes");
        }
    }

    private BlockingHttpRequest NewRequest(string method) => new(Url)
    {
        Method = method,
        Timeout = m_Service.Options.Timeout,
        ReadWriteTimeout = m_Service.Options.Timeout,
        NoCacheNoStore = true,
    };

    /// <summary>The remote file's length as a length query answers it; -1 when it announces none or is refused (signed URLs refuse HEAD).</summary>
    private long RemoteLength(CancellationToken token)
    {
        try
        {
            using var response = NewRequest("HEAD").GetResponse(token);
            return response.ContentLength;
        }
        catch (WebFailureException ex) when (ex.StatusCode != null)
        {
            return -1;
        }
    }

    /// <summary>The remote file's length (-1 unknown); moves <paramref name="offset"/> to 0 when the answer is the whole file.</summary>
    private long AcceptedLength(BlockingHttpResponse response, ref long offset)
    {
        if (response.StatusCode == 206)
        {
            var range = response.ContentRange;
            if (range?.From != offset)
            {
                StartOver("the server answered another byte range than the one asked");
                throw new RangeMismatchException($"asked for bytes from {offset}, got {range}");
            }
            return range.Length ?? (response.ContentLength >= 0 ? offset + response.ContentLength : -1);
        }
        if (response.StatusCode != 200)
            throw new WebFailureException($"The remote server returned an unexpected status: ({response.StatusCode}).", statusCode: response.StatusCode);
        if (offset > 0)
            offset = StartOver("the server sent the whole file");
        return response.ContentLength;
    }

    private void Copy(Stream body, FileStream file, CancellationToken token)
    {
        var buffer = new byte[BUFFER_SIZE];
        int read;
        while ((read = body.Read(buffer, 0, buffer.Length)) > 0)
        {
            token.ThrowIfCancellationRequested();
            file.Write(buffer, 0, read);
            m_Download.SetReceived(file.Position);
        }
    }

    private long StartOver(string why)
    {
        EngineLog.Warning($"background download {Url}: {why}, so {m_Download.FilePath} starts over");
        File.Delete(m_Download.FilePath);
        m_Download.SetReceived(0);
        return 0;
    }

    private void Finish(BackgroundDownloadStatus status, string? error)
    {
        if (error != null)
            EngineLog.Error($"background download {Url} failed: {error}");
        else
            EngineLog.Info($"background download {Url} done: {m_Download.FilePath}");
        m_Service.Ended(m_Download, status);
    }

    private long FileLength()
    {
        var info = new FileInfo(m_Download.FilePath);
        return info.Exists ? info.Length : 0;
    }

    // Connections that fail or drop, time-outs and server errors pass; an answer that refuses the file does not.
    private static bool IsRetried(Exception ex) => ex switch
    {
        RangeMismatchException => true,
        WebFailureException web => web.StatusCode is null or >= 500 or 408 or 429,
        IOException and not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) => true,
        _ => false,
    };

    private sealed class RangeMismatchException(string message) : Exception(message);
}
