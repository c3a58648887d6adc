using System.Runtime.InteropServices;

namespace HotUpdate;

/// <summary>
/// Puts unpacked files on storage. The launcher records a version only after its files are unpacked; after
/// a power loss that record must not vouch for files that were still in the system's cache.
/// </summary>
internal static class StorageFlush
{
    /// <summary>
    /// True where one flush of a whole file system exists (Linux, Android): far cheaper than a flush per
    /// file of an archive of thousands. Elsewhere the unpack flushes each file as it writes it.
    /// </summary>
    public static readonly bool FLUSHES_FILE_SYSTEM = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    private const int O_RDONLY = 0;

    /// <summary>Puts everything written in the file system of <paramref name="folder"/> on storage, where <see cref="FLUSHES_FILE_SYSTEM"/>.</summary>
    public static void Flush(string folder)
    {
        if (!FLUSHES_FILE_SYSTEM)
            return;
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
