using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;
using Engine;
using Engine.Bridge;

namespace Demo;

/// <summary>
/// The application's own Java classes, as the demo plays the phone on the desktop: an installer that takes a
/// package file (a zip of a package folder) as the package of the next start, leaving the running one alone,
/// and a bootstrap that ends the player once the restart is due and starts the demo again on the same
/// arguments.
/// </summary>
internal static class DemoDevice
{
    public const string INSTALLER_CLASS = "com.vostek.tools.install.ApkUtils";
    public const string BOOTSTRAP_CLASS = "com.vostek.hook.Bootstrap";

    // Environment.TickCount64 at which the asked restart is due; -1 while none was asked.
    private static long s_RestartAt = -1;

    /// <summary>How long until the asked restart is due, zero once it is; null when the application asked for none.</summary>
    public static TimeSpan? UntilRestart => s_RestartAt < 0 ? null : TimeSpan.FromMilliseconds(Math.Max(0, s_RestartAt - Environment.TickCount64));

    /// <summary>Provides both classes for the rest of the process.</summary>
    public static void Register()
    {
        JavaBridge.Register(new JavaHostClass(INSTALLER_CLASS).StaticMethod("installApk", args =>
        {
            var context = (JavaHostObject)args[0]!;
            Install((string)args[1]!, (string)context.Invoke("getPackageResourcePath")!);
        }));
        JavaBridge.Register(new JavaHostClass(BOOTSTRAP_CLASS).StaticMethod("RestartApp", args =>
        {
            var delay = (int)args[0]!;
            s_RestartAt = Environment.TickCount64 + delay;
            Console.WriteLine($"demo: the game asked for a restart; starting again in {delay} ms");
            // The window stays up with what the game says until the restart is due: a window closed at once
            // and nothing for seconds reads as a crash.
            new SceneObject("DemoRestart", Player.Current).AddComponent(new QuitWhenDue { dueAt = s_RestartAt });
        }));
    }

    /// <summary>
    /// Unpacks the package file beside <paramref name="packageFolder"/> as the package of the next start.
    /// A file that is no zip, holds a damaged entry, an entry outside its folder or no package fails.
    /// </summary>
    public static void Install(string packageFile, string packageFolder)
    {
        var staging = StagingOf(packageFolder);
        // Unpacked over what a killed install left, the package would keep files it does not hold.
        if (!BestEffortDelete.Folder(staging))
            throw new IOException($"{staging}, left by an earlier install, cannot be deleted");
        try
        {
            using (var archive = ZipFile.OpenRead(packageFile))
                foreach (var entry in archive.Entries)
                    Extract(entry, staging);
            if (!File.Exists(Path.Combine(staging, "client.json")) || !File.Exists(Path.Combine(staging, "version.txt")))
                throw new InvalidDataException($"{packageFile} holds no package: client.json or version.txt is missing");
        }
        catch
        {
            BestEffortDelete.Folder(staging);
            throw;
        }
        var next = NextOf(packageFolder);
        // One that stays makes the move below fail.
        BestEffortDelete.Folder(next);
        Directory.Move(staging, next);
    }

    /// <summary>
    /// Makes an installed package the package in <paramref name="packageFolder"/>; false when none waits.
    /// Each step is a rename, and a start after a kill at any point ends with the installed package in place.
    /// What an install killed half-way left is cleared.
    /// </summary>
    public static bool TakeInstalled(string packageFolder)
    {
        var next = NextOf(packageFolder);
        var old = packageFolder + ".old";
        BestEffortDelete.Folder(StagingOf(packageFolder));
        // One that stays makes the move below fail.
        BestEffortDelete.Folder(old);
        if (!Directory.Exists(next))
            return false;
        if (Directory.Exists(packageFolder))
            Directory.Move(packageFolder, old);
        Directory.Move(next, packageFolder);
        // The installed package is in place; an old one that stays goes at the next start.
        BestEffortDelete.Folder(old);
        return true;
    }

    /// <summary>Runs the demo again with the same arguments and gives its exit code; it serves at the port its folder keeps.</summary>
    public static int StartAgain(string[] args)
    {
        var host = Environment.ProcessPath!;
        var info = new ProcessStartInfo(host) { UseShellExecute = false };
        // Started as "dotnet Demo.dll ...", the assembly is the first argument.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    private static string NextOf(string packageFolder) => packageFolder + ".next";

    private static string StagingOf(string packageFolder) => packageFolder + ".installing";

    private static void Extract(ZipArchiveEntry entry, string folder)
    {
        var target = Path.GetFullPath(Path.Combine(folder, entry.FullName));
        if (!target.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"entry {entry.FullName} leads outside the package");
        if (entry.FullName.EndsWith('/'))
        {
            Directory.CreateDirectory(target);
            return;
        }
        var bytes = new byte[entry.Length];
        using (var stream = entry.Open())
            stream.ReadExactly(bytes);
        if (Crc32.Compute(bytes) != entry.Crc32)
            throw new InvalidDataException($"entry {entry.FullName} is damaged");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
    }
}
