using System.Runtime.InteropServices;
using Vela.ZipLib.Tests;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

/// <summary>A system without the flush of one file system still completes an update; a failing flush does not.</summary>
public sealed class StorageFlushTests : IDisposable
{
    private readonly PatchPhaseRun m_Run = new();
    private readonly Func<int, int> m_SyncFileSystem = StorageFlush.SyncFileSystem;
    private readonly Action m_SyncAll = StorageFlush.SyncAll;
    private int m_SyncedAll;

    public StorageFlushTests()
    {
        // Counted, and still the system's own call, which must exist.
        StorageFlush.SyncAll = () =>
        {
            m_SyncedAll++;
            m_SyncAll();
        };
    }

    public void Dispose()
    {
        StorageFlush.SyncFileSystem = m_SyncFileSystem;
        StorageFlush.SyncAll = m_SyncAll;
        m_Run.Dispose();
    }

    [LinuxTheory]
    // A C library without syncfs (Android before 9): every file system is flushed instead.
    [InlineData(null, true)]
    // A kernel without it, and a system call filter that refuses it.
    [InlineData(38, true)]
    [InlineData(1, true)]
    // The storage fails (EIO): the version is not recorded, and the step fails with its text.
    [InlineData(5, false)]
    public void Without_the_flush_of_one_file_system_the_update_completes_and_a_failed_flush_fails_it(int? errno, bool completes)
    {
        StorageFlush.SyncFileSystem = _ =>
        {
            if (errno == null)
                throw new EntryPointNotFoundException("Unable to find an entry point named 'syncfs' in shared library 'libc'.");
            Marshal.SetLastPInvokeError(errno.Value);
            return -1;
        };
        m_Run.Publish("1.0.0", "1.0.1", Archives.Build(("GS/first.txt", "1.0.1")));
        m_Run.Publish("1.0.1", "1.0.2", Archives.Build(("GS/second.txt", "1.0.2")));

        m_Run.Run();

        Assert.Equal(!completes, m_Run.Scene.BoxShown);
        Assert.Equal(completes ? 1 : 0, m_SyncedAll);
        Assert.Equal(completes ? "1.0.2" : "1.0.0", Config.CurrentVersion);
        var record = m_Run.Test.PersistPath("version.txt");
        if (completes)
            Assert.Equal(PatchPhaseRun.LIST, File.ReadAllText(record));
        else
        {
            Assert.False(File.Exists(record));
            Assert.Equal($"记录版本文件失败\nsyncfs {m_Run.Test.PersistFolder} failed: {Marshal.GetPInvokeErrorMessage(5)}", m_Run.Boot.ErrorMessage);
        }
    }
}

/// <summary>A theory of the flush of one file system, which only Linux and Android have.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!StorageFlush.FLUSHES_FILE_SYSTEM)
            Skip = "only Linux and Android flush a whole file system at once";
    }
}
