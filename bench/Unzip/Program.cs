/*
 * Main makes a Player current on the work folder and hands over to one mode, whose return value
 * becomes the exit code. The modes share nothing but the archives that Prepare leaves in that
 * folder. Unpack lets DecompressInCo and the unzip process take turns through Timed, and prints
 * throughput only once both trees match. Export copies one huge entry to disk between two readings
 * of the process's peak memory and fails when the growth passes a limit. MixedArchive also starts
 * its zip command through Run, and the patch benchmark reads PeakResidentBytes.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using HotUpdate;

namespace UnzipBench;

/// <summary>
/// Times the launcher's unpack against Info-ZIP's unzip on the same archive, and measures the memory an
/// export of one large entry takes. Usage: UnzipBench prepare|unpack|export WORKDIR; prepare first.
/// </summary>
public static class Program
{
    private const int ROUNDS = 3;
    private const long MiB = 1024 * 1024;

    public static int Main(string[] args)
    {
        // Only these three words pass, so the default arm of the switch below can only mean
        // export.
        if (args.Length != 2 || args[0] is not ("prepare" or "unpack" or "export"))
        {
            Console.Error.WriteLine("usage: UnzipBench prepare|unpack|export WORKDIR");
            return 2;
        }
        var work = Path.GetFullPath(args[1]);
        Directory.CreateDirectory(work);
        new Player(new PlayerOptions { PersistentDataFolder = work, PackageFolder = work, SettingsFile = Path.Combine(work, "settings.json") }).MakeCurrent();
        return args[0] switch
        {
            "prepare" => Prepare(work),
            "unpack" => Unpack(work),
            _ => Export(work),
        };
    }

    /// <summary>Makes the archives once; they are kept for later runs.</summary>
    private static int Prepare(string work)
    {
        // Existence is the only test, so a change to the mix takes effect only after the old
        // archive is deleted.
        if (!File.Exists(MixedPath(work)))
            MixedArchive.Write(MixedPath(work), Path.Combine(work, "mixed-src"));
        // The entry name must stay the one that Export asks for.
        if (!File.Exists(BigPath(work)))
            MixedArchive.WriteSingleEntry(BigPath(work), "big.bin", 1024 * MiB);
        return 0;
    }

    private static string MixedPath(string work) => Path.Combine(work, "mixed.zip");

    private static string BigPath(string work) => Path.Combine(work, "one-gib.zip");

    private static int Unpack(string work)
    {
        var archive = MixedPath(work);
        var (entries, bytes) = MixedArchive.Measure(archive);
        Console.WriteLine($"archive: {archive}, {new FileInfo(archive).Length / (double)MiB:F1} MiB, {entries} files, {bytes / (double)MiB:F1} MiB unpacked");

        var ours = Path.Combine(work, "out-ours");
        var theirs = Path.Combine(work, "out-unzip");
        var oursTimes = new List<double>();
        var theirTimes = new List<double>();
        // Timed empties the folder before each run, so the trees compared after the loop are those
        // of the last round.
        for (var round = 0; round < ROUNDS; round++)
        {
            oursTimes.Add(Timed(ours, () => RunDecompressInCo(archive, ours)));
            theirTimes.Add(Timed(theirs, () => Run("unzip", $"-o -q {archive} -d {theirs}")));
        }
        if (!SameTree(ours, theirs))
        {
            Console.Error.WriteLine("the two unpacked trees differ");
            return 1;
        }
        var oursBest = oursTimes.Min();
        var theirBest = theirTimes.Min();
        // Dividing two longs drops the fraction: 280.7 MiB unpacked in 2 s counts as 280 and
        // prints 140 MiB/s.
        Console.WriteLine($"DecompressInCo: best {oursBest:F2} s of {string.Join(", ", oursTimes.Select(t => t.ToString("F2")))} -> {bytes / MiB / oursBest:F0} MiB/s");
        Console.WriteLine($"unzip -o -q:    best {theirBest:F2} s of {string.Join(", ", theirTimes.Select(t => t.ToString("F2")))} -> {bytes / MiB / theirBest:F0} MiB/s");
        // Throughput is the inverse of time, hence unzip's time on top: 3 s for unzip against 2 s
        // for ours gives 1.50, and above 1 ours is faster.
        Console.WriteLine($"ratio (ours / unzip throughput): {theirBest / oursBest:F2} best, {theirTimes[0] / oursTimes[0]:F2} first round (ours with cold JIT)");
        Directory.Delete(ours, true);
        Directory.Delete(theirs, true);
        return 0;
    }

    private static int Export(string work)
    {
        var archive = BigPath(work);
        var target = Path.Combine(work, "big.bin");
        using (var zip = new Vela.ZipLib.ZipFile(archive))
        {
            // Run the same code on a small entry first, so the idle figure holds everything but the copy itself.
            using (var small = new Vela.ZipLib.ZipFile(MixedArchive.SingleEntryInMemory("small.bin", 4 * MiB)))
                small.ExportFile("small.bin", Stream.Null);
            GC.Collect();
            // This peak never falls, so the later difference shows only what the export needed
            // beyond the highest use before it.
            var idlePeak = PeakResidentBytes();
            var watch = Stopwatch.StartNew();
            // The stream is closed within the measured time, which also makes the file's length
            // final before it is read below.
            using (var file = new FileStream(target, FileMode.Create, FileAccess.ReadWrite))
                zip.ExportFile("big.bin", file);
            var seconds = watch.Elapsed.TotalSeconds;
            var peak = PeakResidentBytes();
            var length = new FileInfo(target).Length;
            File.Delete(target);
            var unzipFolder = Path.Combine(work, "out-unzip");
            var unzipSeconds = Timed(unzipFolder, () => Run("unzip", $"-o -q {archive} -d {unzipFolder}"));
            Directory.Delete(unzipFolder, true);
            Console.WriteLine($"export of one {length / (double)MiB:F0} MiB entry: {seconds:F2} s, {length / (double)MiB / seconds:F0} MiB/s; unzip -o -q: {unzipSeconds:F2} s; ratio {unzipSeconds / seconds:F2}");
            Console.WriteLine($"peak resident memory: idle {idlePeak / (double)MiB:F1} MiB, after export {peak / (double)MiB:F1} MiB, growth {(peak - idlePeak) / (double)MiB:F1} MiB (limit 64 MiB)");
            // Growth of exactly 64 MiB still passes.
            return peak - idlePeak <= 64 * MiB ? 0 : 1;
        }
    }

    /// <summary>
    /// Steps the coroutine to its end without frames in between. A result callback that never came
    /// leaves null, which fails just like false.
    /// </summary>
    private static void RunDecompressInCo(string archive, string saveDir)
    {
        bool? ok = null;
        var routine = HotUpdateUtil.DecompressInCo(archive, saveDir, result => ok = result, null);
        while (routine.MoveNext())
        {
        }
        if (ok != true)
            throw new InvalidOperationException("DecompressInCo failed");
    }

    /// <summary>
    /// Clearing the folder stays outside the measured time; what the action writes is left for the
    /// caller to compare or delete.
    /// </summary>
    private static double Timed(string emptyFolder, Action action)
    {
        if (Directory.Exists(emptyFolder))
            Directory.Delete(emptyFolder, true);
        Directory.CreateDirectory(emptyFolder);
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    public static void Run(string command, string arguments, string? workingDirectory = null)
    {
        using var process = Process.Start(new ProcessStartInfo(command, arguments) { RedirectStandardError = true, WorkingDirectory = workingDirectory ?? "" })!;
        // Reading to the end comes before the wait, because a child that fills the error pipe
        // would block and never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{command} {arguments} exited with {process.ExitCode}: {errors}");
    }

    private static bool SameTree(string a, string b)
    {
        // Sorted relative paths make the lists comparable whatever order the file system returns.
        // Contents are read only when the lists agree, so each file exists on both sides; empty
        // folders go unnoticed.
        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToList();
        var others = Directory.GetFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order().ToList();
        return files.SequenceEqual(others) && files.All(f => File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))));
    }

    /// <summary>VmHWM: the most resident memory the process has had so far.</summary>
    public static long PeakResidentBytes()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        // The kernel gives the figure in kB: 51200 becomes 52428800 bytes.
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }
}
