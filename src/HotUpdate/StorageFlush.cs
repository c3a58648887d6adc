using System.Runtime.InteropServices;

namespace HotUpdate;

/// <summary>
/// Puts written files on storage. The launcher records a version only after its files are unpacked; after
/// a power loss that record must not vouch for files that were still in the system's cache.
/// </summary>
internal static class StorageFlush
{
    private const int O_RDONLY = 0;

    /// <summary>
    /// Flushes the files <paramref name="names"/> of <paramref name="folder"/> with their folders: on Linux
    /// (Android too) by one flush of the folder's whole file system, far cheaper than a flush per file of an
    /// archive of thousands; elsewhere file by file.
    /// </summary>
    public static void Flush(string folder, IEnumerable<string> names)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
        {
            SyncFileSystem(folder);
            return;
        }
        foreach (var name in names)
        {
            using var file = new FileStream(Path.Combine(folder, name), FileMode.Open, FileAccess.Write);
            file.Flush(flushToDisk: true);
        }
    }

    private static void SyncFileSystem(string folder)
    {
        var fd = open(folder, O_RDONLY);
        if (fd < 0)
            throw Failure("open", folder);
        try
        {
            if (syncfs(fd) != 0)
                throw Failure("syncfs", folder);
        }
        finally
        {
            close(fd);
        }
    }

    private static IOException Failure(string call, string folder)
        => new($"{call} {folder} failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
