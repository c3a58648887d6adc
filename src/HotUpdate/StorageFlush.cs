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
    private const int EPERM = 1;
    private const int ENOSYS = 38;

    /// <summary>The flush of one file system; replaced in tests by that of a system that lacks it.</summary>
    internal static Func<int, int> SyncFileSystem { get; set; } = syncfs;

    /// <summary>The flush of every file system, where the first is missing; replaced in tests to see it called.</summary>
    internal static Action SyncAll { get; set; } = sync;

    /// <summary>Puts everything written in the file system of <paramref name="folder"/> on storage, where <see cref="FLUSHES_FILE_SYSTEM"/>.</summary>
    public static void Flush(string folder)
    {
        if (!FLUSHES_FILE_SYSTEM)
            return;
        var fd = open(folder, O_RDONLY);
        if (fd < 0)
            throw Failure("open", folder, Marshal.GetLastPInvokeError());
        try
        {
            if (!TrySyncFileSystem(fd, folder))
                SyncAll();
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>
    /// False where the system has no syncfs (Android before 9 lacks it in its C library; an old kernel or a
    /// system call filter answers ENOSYS or EPERM); a failure of the flush itself throws.
    /// </summary>
    private static bool TrySyncFileSystem(int fd, string folder)
    {
        int result;
        try
        {
            result = SyncFileSystem(fd);
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
        if (result == 0)
            return true;
        var error = Marshal.GetLastPInvokeError();
        if (error is ENOSYS or EPERM)
            return false;
        throw Failure("syncfs", folder, error);
    }

    private static IOException Failure(string call, string folder, int error)
        => new($"{call} {folder} failed: {Marshal.GetPInvokeErrorMessage(error)}");

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc")]
    private static extern void sync();

    [DllImport("libc")]
    private static extern int close(int fd);
}
