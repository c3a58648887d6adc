namespace Engine.Downloads;

/// <summary>
/// The platform's background download service: saves remote files under local paths on threads of its own,
/// and keeps a journal of the downloads it knows, so that a new process lists them again and continues the
/// unfinished ones from the bytes on disk. A known download whose file is gone is continued from nothing
/// when it was unfinished, and reported failed when it was done. The journal can lie in reach of downloaded
/// content, so only entries whose file lies inside the content folder are taken from it.
/// </summary>
public sealed class BackgroundDownloadService : IDisposable
{
    private readonly object m_Lock = new();
    private readonly List<BackgroundDownloadHandle> m_Downloads = new();
    private bool m_Disposed;

    /// <summary>
    /// Reads the journal at <paramref name="journalPath"/> and resumes its unfinished downloads; an entry whose
    /// file lies outside <paramref name="contentFolder"/> is refused, logged and dropped.
    /// </summary>
    public BackgroundDownloadService(string journalPath, string contentFolder, BackgroundDownloadOptions? options = null)
    {
        JournalPath = journalPath;
        Options = options ?? new BackgroundDownloadOptions();
        var changed = false;
        foreach (var entry in DownloadJournal.Read(journalPath))
        {
            if (!IsInside(entry.Path, contentFolder))
            {
                EngineLog.Error($"background download journal {journalPath}: the download of {entry.Url} to {entry.Path} is refused, the file lies outside {contentFolder}");
                changed = true;
                continue;
            }
            var status = entry.Status;
            if (status == BackgroundDownloadStatus.Done && !File.Exists(entry.Path))
            {
                EngineLog.Error($"background download {entry.Url}: the finished file {entry.Path} is gone");
                status = BackgroundDownloadStatus.Failed;
                changed = true;
            }
            m_Downloads.Add(new BackgroundDownloadHandle(this, new Uri(entry.Url, UriKind.Absolute), entry.Path, status, entry.Length));
        }
        lock (m_Lock)
        {
            if (changed)
                SaveJournal();
            foreach (var download in m_Downloads.Where(d => d.Status == BackgroundDownloadStatus.Downloading))
                Run(download);
        }
    }

    public string JournalPath { get; }

    public BackgroundDownloadOptions Options { get; }

    /// <summary>The downloads the service knows, oldest first, as they are now.</summary>
    public IReadOnlyList<BackgroundDownloadHandle> Downloads
    {
        get
        {
            lock (m_Lock)
                return m_Downloads.ToList();
        }
    }

    /// <summary>
    /// Starts saving <paramref name="url"/> (http or https) to <paramref name="filePath"/> (a full path, which
    /// is replaced). Throws when it refuses: <see cref="NotSupportedException"/> for another scheme,
    /// <see cref="ArgumentException"/> for a path that is not full or names a folder,
    /// <see cref="InvalidOperationException"/> while another known download is writing that path.
    /// </summary>
    public BackgroundDownloadHandle Start(Uri url, string filePath)
    {
        CheckTarget(url, filePath);
        BackgroundDownloadHandle download;
        lock (m_Lock)
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            if (m_Downloads.Any(d => d.Status == BackgroundDownloadStatus.Downloading && SamePath(d.FilePath, filePath)))
                throw new InvalidOperationException($"a background download is already writing {filePath}");
            // What the file held is not known to be any part of this remote file, and the journal must never say otherwise.
            if (File.Exists(filePath))
                File.Delete(filePath);
            // An ended download of the path no longer has its file; kept, the next start would report the new
            // download's file, complete or not, as its finished one.
            m_Downloads.RemoveAll(d => SamePath(d.FilePath, filePath));
            download = new BackgroundDownloadHandle(this, url, filePath, BackgroundDownloadStatus.Downloading, -1);
            m_Downloads.Add(download);
            SaveJournal();
            Run(download);
        }
        return download;
    }

    /// <summary>Stops every transfer; the journal keeps them as unfinished, for the next service to continue.</summary>
    public void Dispose()
    {
        List<BackgroundDownloadHandle> downloads;
        lock (m_Lock)
        {
            m_Disposed = true;
            downloads = m_Downloads.ToList();
        }
        foreach (var download in downloads)
            download.Transfer?.Stop();
    }

    internal static void CheckTarget(Uri url, string filePath)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            throw new NotSupportedException($"background downloads take http and https URLs, not '{url}'");
        if (!Path.IsPathFullyQualified(filePath) || filePath.EndsWith('/') || filePath.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(filePath))
            throw new ArgumentException($"a background download needs the full path of a file, not '{filePath}'", nameof(filePath));
    }

    internal void Release(BackgroundDownloadHandle download)
    {
        lock (m_Lock)
        {
            if (!m_Downloads.Remove(download))
                return;
            if (!m_Disposed)
                SaveJournal();
        }
        download.Transfer?.Stop();
    }

    /// <summary>Records a download's new length.</summary>
    internal void Changed(BackgroundDownloadHandle download)
    {
        lock (m_Lock)
        {
            if (m_Downloads.Contains(download))
                SaveJournal();
        }
    }

    /// <summary>Records a download's end before it shows, so that whoever sees the end finds it in the journal too.</summary>
    internal void Ended(BackgroundDownloadHandle download, BackgroundDownloadStatus status)
    {
        lock (m_Lock)
        {
            if (m_Downloads.Contains(download))
                SaveJournal(download, status);
            download.SetStatus(status);
        }
    }

    // A journal that cannot be written leaves the downloads running for this process and says so.
    private void SaveJournal(BackgroundDownloadHandle? ending = null, BackgroundDownloadStatus status = default)
    {
        try
        {
            DownloadJournal.Write(JournalPath, m_Downloads.Select(d => d == ending ? d.ToEntry() with { Status = status } : d.ToEntry()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"background download journal {JournalPath} cannot be written: {ex.Message}");
        }
    }

    // Under the lock, so that a release on another thread always finds the transfer it has to stop.
    private void Run(BackgroundDownloadHandle download)
    {
        download.Transfer = new BackgroundTransfer(this, download);
        download.Transfer.Begin();
    }

    private static StringComparison PathComparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool SamePath(string a, string b) => string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), PathComparison);

    private static bool IsInside(string path, string folder)
        => Path.GetFullPath(path).StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, PathComparison);
}
