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
    private readonly object m_StartLock = new();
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
            m_Downloads.Add(new BackgroundDownloadHandle(this, new Uri(entry.Url, UriKind.Absolute), entry.Path, status, entry.Length, entry.EarlierLength));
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
    /// Starts saving <paramref name="url"/> (http or https) to <paramref name="filePath"/> (a full path). A known
    /// download of that path is taken over: its transfer stops, the service forgets it, and its holder sees it
    /// failed. Bytes the path holds are continued from with a byte range, as after a restart, unless the
    /// download taken over knew a remote length that the new file does not have; the caller's digest check
    /// decides what they are worth. Throws when it refuses: <see cref="NotSupportedException"/> for another
    /// scheme, <see cref="ArgumentException"/> for a path that is not full or names a folder.
    /// </summary>
    public BackgroundDownloadHandle Start(Uri url, string filePath)
    {
        CheckTarget(url, filePath);
        // One start at a time: between taking the path over and writing it, no other start may come in.
        lock (m_StartLock)
        {
            List<BackgroundDownloadHandle> earlier;
            lock (m_Lock)
            {
                ObjectDisposedException.ThrowIf(m_Disposed, this);
                earlier = m_Downloads.Where(d => SamePath(d.FilePath, filePath)).ToList();
                m_Downloads.RemoveAll(earlier.Contains);
            }
            // Outside the lock, which a stopping transfer may still wait for.
            foreach (var taken in earlier)
            {
                taken.Transfer?.Stop();
                if (taken.Status == BackgroundDownloadStatus.Downloading)
                    taken.SetStatus(BackgroundDownloadStatus.Failed);
            }
            lock (m_Lock)
            {
                ObjectDisposedException.ThrowIf(m_Disposed, this);
                // The journal keeps the earlier length too, so that a kill before the first answer loses no check.
                var download = new BackgroundDownloadHandle(this, url, filePath, BackgroundDownloadStatus.Downloading, -1, earlier.Select(d => d.ExpectedLength).LastOrDefault(-1));
                m_Downloads.Add(download);
                SaveJournal();
                Run(download);
                return download;
            }
        }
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
