namespace Engine.Downloads;

/// <summary>
/// One download the service knows. Status and progress are written by the transfer's thread and read from
/// any thread; releasing (disposing) makes the service forget the download and stops its transfer.
/// </summary>
public sealed class BackgroundDownloadHandle : IDisposable
{
    private readonly BackgroundDownloadService m_Service;
    private int m_Status;
    private long m_Received;
    private long m_Length;

    internal BackgroundDownloadHandle(BackgroundDownloadService service, Uri url, string filePath, BackgroundDownloadStatus status, long length, long earlierLength)
    {
        m_Service = service;
        Url = url;
        FilePath = filePath;
        m_Status = (int)status;
        m_Length = length;
        EarlierLength = earlierLength;
    }

    public Uri Url { get; }

    public string FilePath { get; }

    public BackgroundDownloadStatus Status => (BackgroundDownloadStatus)Volatile.Read(ref m_Status);

    /// <summary>Share of the file on disk, 0 to 1; 0 while the length is unknown, 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (Status == BackgroundDownloadStatus.Done)
                return 1f;
            var length = Length;
            return length <= 0 ? 0f : Math.Min(1f, (float)Interlocked.Read(ref m_Received) / length);
        }
    }

    /// <summary>The remote file's length; -1 while unknown.</summary>
    internal long Length => Interlocked.Read(ref m_Length);

    /// <summary>The remote length known to the download whose path this one took over, or -1.</summary>
    internal long EarlierLength { get; }

    /// <summary>The length the bytes on disk belong to: the remote file's, or until it is known the earlier download's; -1 for none.</summary>
    internal long ExpectedLength => Length >= 0 ? Length : EarlierLength;

    internal BackgroundTransfer? Transfer { get; set; }

    public void Dispose() => m_Service.Release(this);

    internal void SetReceived(long count) => Interlocked.Exchange(ref m_Received, count);

    internal void SetLength(long length) => Interlocked.Exchange(ref m_Length, length);

    internal void SetStatus(BackgroundDownloadStatus status) => Volatile.Write(ref m_Status, (int)status);

    internal DownloadJournal.Entry ToEntry() => new(Url.OriginalString, FilePath, Status, Length, EarlierLength);
}
