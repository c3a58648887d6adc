using TestSupport;

namespace DesktopPlayer.Tests;

/// <summary>A small file system of its own (a tmpfs mounted over a temporary folder), full or read-only; unmounted on dispose.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly TempFolder m_Folder = new("disk-");

    private SmallDisk()
    {
    }

    public string Root => m_Folder.Root;

    /// <summary>Why no file system can be mounted here, or null when one can (root, and mount allowed).</summary>
    public static string? NoMountReason()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return "mounting a tmpfs needs root on Linux";
        using var probe = new TempFolder("disk-");
        var mounted = ChildProcess.Run("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", probe.Root]);
        if (mounted.ExitCode != 0)
            return "mount refused a tmpfs: " + mounted.Errors.Trim();
        ChildProcess.Run("umount", [probe.Root]);
        return null;
    }

    /// <summary>A disk with no byte left: files can be made, but not one byte written to them.</summary>
    public static SmallDisk Full()
    {
        var disk = Mount("size=256k");
        // Unbuffered, so that the write that finds the disk full is one of these, not the dispose.
        using (var filler = new FileStream(Path.Combine(disk.Root, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[4096];
            try
            {
                while (true)
                    filler.Write(block);
            }
            catch (IOException)
            {
            }
        }
        return disk;
    }

    /// <summary>An empty disk nothing can be written to, whoever asks.</summary>
    public static SmallDisk ReadOnly() => Mount("ro,size=64k");

    public void Dispose()
    {
        ChildProcess.Run("umount", [Root]);
        m_Folder.Dispose();
    }

    private static SmallDisk Mount(string options)
    {
        var disk = new SmallDisk();
        var mounted = ChildProcess.Run("mount", ["-t", "tmpfs", "-o", options, "tmpfs", disk.Root]);
        if (mounted.ExitCode != 0)
        {
            disk.m_Folder.Dispose();
            throw new InvalidOperationException("mount failed: " + mounted.Errors);
        }
        return disk;
    }
}
