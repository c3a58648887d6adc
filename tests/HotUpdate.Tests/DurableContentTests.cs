using System.Runtime.InteropServices;
using Engine;
using Vela.ZipLib.Tests;

namespace HotUpdate.Tests;

/// <summary>After a power loss the version record must not be ahead of the files it vouches for.</summary>
public sealed class DurableContentTests : IDisposable
{
    private readonly PatchPhaseRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    [CachestatFact]
    public void The_unpacked_files_are_on_storage_before_the_version_is_recorded()
    {
        var files = Enumerable.Range(0, 20).Select(i => ($"GS/data/f{i}.bin", Archives.Noise(64 * 1024, i))).ToList();
        using (var zip = new MemoryStream())
        {
            Archives.WriteWithSharpZipLib(zip, files, stored: false);
            m_Run.Publish("1.0.0", "1.0.1", zip.ToArray());
        }
        var later = Archives.Build(("GS/data/later.txt", "1.0.2"));
        m_Run.Publish("1.0.1", "1.0.2", later);
        var names = files.Select(f => f.Item1).Append("GS/data/later.txt").ToList();

        // Measured just before the new record replaces the old: a power loss from there on keeps the new record.
        Dictionary<string, ulong>? unwritten = null;
        CrashPoint.Observer = (kind, detail) =>
        {
            if (kind == "rename" && detail == "version.txt")
                unwritten ??= names.ToDictionary(name => name, name => Cachestat.UnwrittenPages(m_Run.Test.PersistPath(name)));
        };
        try
        {
            m_Run.Run();
        }
        finally
        {
            CrashPoint.Observer = null;
        }

        Assert.Equal(PatchPhaseRun.LIST, File.ReadAllText(m_Run.Test.PersistPath("version.txt")));
        Assert.NotNull(unwritten);
        Assert.All(unwritten, file => Assert.Equal(0ul, file.Value));
    }
}

/// <summary>A fact that needs the kernel's page cache figures of a file (Linux 6.5 and later).</summary>
public sealed class CachestatFactAttribute : FactAttribute
{
    public CachestatFactAttribute()
    {
        if (!Cachestat.Available())
            Skip = "the kernel tells no page cache figures of a file (cachestat needs Linux 6.5 or later on x64 or arm64)";
    }
}

/// <summary>The kernel's count of a file's pages that are in memory but not yet on storage.</summary>
internal static class Cachestat
{
    // The same number on x64 and arm64.
    private const long CACHESTAT = 451;

    [StructLayout(LayoutKind.Sequential)]
    private struct Range
    {
        public ulong Offset;
        public ulong Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Figures
    {
        public ulong Cached;
        public ulong Dirty;
        public ulong Writeback;
        public ulong Evicted;
        public ulong RecentlyEvicted;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern long syscall(long number, IntPtr fd, ref Range range, out Figures figures, uint flags);

    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
            return false;
        var probe = Path.GetTempFileName();
        try
        {
            return TryRead(probe, out _);
        }
        finally
        {
            File.Delete(probe);
        }
    }

    /// <summary>Dirty pages and pages under write-back: zero once the file is on storage.</summary>
    public static ulong UnwrittenPages(string path)
    {
        if (!TryRead(path, out var figures))
            throw new IOException($"cachestat {path} failed: errno {Marshal.GetLastPInvokeError()}");
        return figures.Dirty + figures.Writeback;
    }

    private static bool TryRead(string path, out Figures figures)
    {
        using var handle = File.OpenHandle(path);
        // A length of 0 covers the whole file.
        var range = new Range();
        return syscall(CACHESTAT, handle.DangerousGetHandle(), ref range, out figures, 0) == 0;
    }
}
