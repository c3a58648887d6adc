using System.Diagnostics;
using System.Text.Json;
using HotUpdate;
using TestSupport;

namespace PatchBench;

/// <summary>
/// Times the launcher's whole patch phase in the headless player against curl, md5sum and unzip on the
/// same chain of archives from the same loopback server, and reports the player's peak memory and frame
/// times during the downloads. Usage: PatchBench prepare|run WORKDIR; prepare first.
/// </summary>
public static class Program
{
    private const int ROUNDS = 2;
    private const double MB = 1024 * 1024;

    // The phase's first line is the newest-version check, its last the end of the update; the step that
    // logs it then flushes the content and records the version, so the phase ends with that frame.
    private const string FIRST_LINE = "RemoteVersion[";
    private const string DOWNLOADS_START = "DownLoadAllPatch 开始下载补丁";
    private const string DOWNLOAD_DONE = "下载补丁包完成 ";
    private const string TRANSFER_DONE = "Finish http download";
    private const string UNZIP_START = "UnzipAllPatchs 开始解压补丁";
    private const string UNZIP_DONE = "解压补丁包完成 ：";

    // What the tools do for the same chain: fetch and check each archive, then unpack them in order.
    private const string TOOLS_SCRIPT = """
        set -euo pipefail
        base=$1; dl=$2; out=$3; shift 3
        mkdir -p "$dl" "$out"
        t0=$(date +%s%N)
        for n in "$@"; do
          curl -s -o "$dl/$n.zip" "$base/$n.zip"
          [ "$(md5sum "$dl/$n.zip" | cut -c1-32 | tr a-f A-F)" = "$(curl -s "$base/$n.txt")" ] || { echo "digest mismatch: $n" >&2; exit 1; }
        done
        t1=$(date +%s%N)
        for n in "$@"; do unzip -o -q "$dl/$n.zip" -d "$out"; done
        rm -rf "$dl"
        t2=$(date +%s%N)
        echo "$t0 $t1 $t2"
        """;

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("prepare" or "run" or "player"))
        {
            Console.Error.WriteLine("usage: PatchBench prepare|run WORKDIR");
            return 2;
        }
        var work = Path.GetFullPath(args[1]);
        Directory.CreateDirectory(work);
        switch (args[0])
        {
            case "prepare":
                PatchChain.Prepare(work);
                return 0;
            case "player":
                return PlayerRun.Run(work);
            default:
                return Run(work);
        }
    }

    private static int Run(string work)
    {
        using var server = new TestHttpServer();
        PatchChain.Publish(work, server);
        var archives = PatchChain.Names.Select(n => new FileInfo(Path.Combine(PatchChain.ArchiveFolder(work), n + ".zip"))).ToList();
        var (files, bytes) = archives.Select(a => UnzipBench.MixedArchive.Measure(a.FullName)).Aggregate((a, b) => (a.Files + b.Files, a.Bytes + b.Bytes));
        Console.WriteLine($"chain: {archives.Count} archives of {string.Join(", ", archives.Select(a => (a.Length / MB).ToString("F1")))} MiB ({files} files, {bytes / MB:F0} MiB unpacked), served by Kestrel on {server.BaseUrl}");

        var ours = new List<Phase>();
        var tools = new List<ToolTimes>();
        for (var round = 0; round < ROUNDS; round++)
        {
            ours.Add(RunPlayer(Path.Combine(work, "ours"), server));
            tools.Add(RunTools(Path.Combine(work, "tools"), server));
            var (o, t) = (ours[^1], tools[^1]);
            Console.WriteLine($"round {round + 1}: DoUpdatePatch {o.Seconds:F2} s (downloads and digests {o.DownloadSeconds:F2} s, unpack {o.UnpackSeconds:F2} s); "
                + $"curl + md5sum + unzip {t.Seconds:F2} s ({t.DownloadSeconds:F2} s, {t.UnpackSeconds:F2} s); ratio (ours / tools) {o.Seconds / t.Seconds:F2}");
        }
        if (!SameFiles(Path.Combine(work, "tools", "out"), Path.Combine(work, "ours", "persistent")))
        {
            Console.Error.WriteLine("the player's persistent folder does not hold what unzip unpacked");
            return 1;
        }

        Console.WriteLine($"ratio (ours / tools): best {ours.Min(o => o.Seconds) / tools.Min(t => t.Seconds):F2}, "
            + $"downloads and digests {ours.Min(o => o.DownloadSeconds) / tools.Min(t => t.DownloadSeconds):F2}, unpack {ours.Min(o => o.UnpackSeconds) / tools.Min(t => t.UnpackSeconds):F2}");
        Console.WriteLine($"player peak resident memory: {string.Join(", ", ours.Select(o => (o.PeakBytes / MB).ToString("F1")))} MiB");
        foreach (var (phase, round) in ours.Select((o, i) => (o, i + 1)))
        {
            Console.WriteLine($"round {round}, frames during the downloads without a blocking step: {Describe(phase.Steady)}");
            Console.WriteLine($"round {round}, frames during the unpack, for comparison: {Describe(phase.Unpack)}");
            Console.WriteLine($"round {round}, frames with the blocking steps that run on the main thread (work in the frame):");
            foreach (var (what, ms) in phase.Blocking)
                Console.WriteLine($"  {ms,8:F1} ms  {what}");
        }
        ReportBlockingStepsAlone(work, server);
        return 0;
    }

    /// <summary>The size query and the MD5 of each archive on their own, in this process, to set beside the frames that hold them.</summary>
    private static void ReportBlockingStepsAlone(string work, TestHttpServer server)
    {
        var names = PatchChain.Names.ToList();
        string Archive(string name) => Path.Combine(PatchChain.ArchiveFolder(work), name + ".zip");
        // Once unmeasured, so that no figure holds a first call's start-up.
        HotUpdateConfig.Instance.GetFileSizeWithUrl(server.Url("patch/" + names[0] + ".zip"));
        HotUpdateUtil.GetFileMD5(Archive(names[0]));
        var sizes = names.Select(n => Milliseconds(() => HotUpdateConfig.Instance.GetFileSizeWithUrl(server.Url("patch/" + n + ".zip")))).ToList();
        var digests = names.Select(n => Milliseconds(() => HotUpdateUtil.GetFileMD5(Archive(n)))).ToList();
        var megabytes = names.Sum(n => new FileInfo(Archive(n)).Length) / MB;
        Console.WriteLine($"the blocking steps alone: size query {string.Join(", ", sizes.Select(ms => ms.ToString("F1")))} ms; "
            + $"GetFileMD5 {string.Join(", ", digests.Select(ms => ms.ToString("F0")))} ms ({megabytes / (digests.Sum() / 1000):F0} MiB/s)");
    }

    /// <summary>
    /// Puts what earlier runs wrote on storage before a run starts, so that the launcher's flush of its
    /// content does not also pay for the other side's unwritten files.
    /// </summary>
    private static void FlushEarlierWrites()
    {
        if (ChildProcess.Run("sync", []).ExitCode != 0)
            throw new InvalidOperationException("sync failed");
    }

    private static double Milliseconds(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }

    private sealed record FrameTime(double Interval, double Work);

    private sealed record Phase(double Seconds, double DownloadSeconds, double UnpackSeconds, long PeakBytes, List<FrameTime> Steady, List<(string What, double Ms)> Blocking, List<FrameTime> Unpack);

    private sealed record ToolTimes(double Seconds, double DownloadSeconds, double UnpackSeconds);

    private static Phase RunPlayer(string folder, TestHttpServer server)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        FlushEarlierWrites();
        PatchChain.WritePackage(Path.Combine(folder, "package"), server);
        var run = ChildProcess.RunDll(typeof(Program).Assembly.Location, "player", folder);
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"the player's patch phase did not end well (exit {run.ExitCode}): {run.Errors}\n{string.Join("\n", Result(folder).Lines.Select(l => l.Text))}");
        return Analyse(Result(folder));
    }

    private static PlayerRun.Result Result(string folder) => JsonSerializer.Deserialize<PlayerRun.Result>(File.ReadAllText(PlayerRun.ResultFile(folder)))!;

    /// <summary>
    /// The phase's times from its log lines, and its frames during the downloads. The steps that the
    /// launcher runs blocking on the main thread show as single long frames: the size queries of the
    /// whole chain, then each archive's length query and GET, then its MD5 after the transfer.
    /// </summary>
    private static Phase Analyse(PlayerRun.Result result)
    {
        var lines = result.Lines;
        PlayerRun.Line First(Func<string, bool> match) => lines.First(l => match(l.Text));
        PlayerRun.Line Last(Func<string, bool> match) => lines.Last(l => match(l.Text));
        var start = First(t => t.StartsWith(FIRST_LINE, StringComparison.Ordinal));
        var end = First(t => t == PlayerRun.LAST_LINE);
        var downloads = First(t => t == DOWNLOADS_START);
        var downloaded = Last(t => t.StartsWith(DOWNLOAD_DONE, StringComparison.Ordinal));
        var unzip = First(t => t == UNZIP_START);
        var unzipped = Last(t => t.StartsWith(UNZIP_DONE, StringComparison.Ordinal));

        var blocking = new List<(string, double)>();
        var steady = new List<FrameTime>();
        var archive = 0;
        for (var frame = downloads.Frame; frame <= downloaded.Frame && frame + 1 < result.Frames.Count; frame++)
        {
            var work = result.Frames[frame].WorkMs;
            var texts = lines.Where(l => l.Frame == frame).Select(l => l.Text).ToList();
            if (texts.Contains(DOWNLOADS_START))
                blocking.Add(($"size queries of the chain, then the first archive's length query and GET", work));
            else if (texts.Any(t => t.StartsWith(TRANSFER_DONE, StringComparison.Ordinal)))
                blocking.Add(($"MD5 of archive {++archive}", work));
            else if (texts.Any(t => t.StartsWith(DOWNLOAD_DONE, StringComparison.Ordinal)))
                blocking.Add((frame == downloaded.Frame ? "digest answer of the last archive, then the unpack's first slice of work" : $"digest answer, then archive {archive + 1}'s length query and GET", work));
            else
                steady.Add(new FrameTime(result.Frames[frame + 1].StartMs - result.Frames[frame].StartMs, work));
        }
        var unpack = Enumerable.Range(unzip.Frame + 1, Math.Max(0, unzipped.Frame - unzip.Frame - 1))
            .Select(f => new FrameTime(result.Frames[f + 1].StartMs - result.Frames[f].StartMs, result.Frames[f].WorkMs)).ToList();
        return new Phase(
            (result.Frames[end.Frame].StartMs + result.Frames[end.Frame].WorkMs - start.AtMs) / 1000, Seconds(downloads, downloaded), Seconds(unzip, unzipped), result.PeakBytes, steady, blocking, unpack);
    }

    private static double Seconds(PlayerRun.Line from, PlayerRun.Line to) => (to.AtMs - from.AtMs) / 1000;

    private static ToolTimes RunTools(string folder, TestHttpServer server)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        FlushEarlierWrites();
        var run = ChildProcess.Run("bash", ["-c", TOOLS_SCRIPT, "tools", server.Url("patch"), Path.Combine(folder, "dl"), Path.Combine(folder, "out"), .. PatchChain.Names]);
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"the tools failed (exit {run.ExitCode}): {run.Errors}");
        var t = run.Output.Trim().Split(' ').Select(long.Parse).ToArray();
        return new ToolTimes((t[2] - t[0]) / 1e9, (t[1] - t[0]) / 1e9, (t[2] - t[1]) / 1e9);
    }

    /// <summary>Every file that unzip wrote is in the player's folder with the same bytes.</summary>
    private static bool SameFiles(string unzipped, string persistent)
        => Directory.EnumerateFiles(unzipped, "*", SearchOption.AllDirectories).All(file =>
        {
            var ours = Path.Combine(persistent, Path.GetRelativePath(unzipped, file));
            return File.Exists(ours) && File.ReadAllBytes(ours).AsSpan().SequenceEqual(File.ReadAllBytes(file));
        });

    private static string Describe(List<FrameTime> frames)
        => $"{frames.Count}; frame time p50 {Percentile(frames.Select(f => f.Interval), 50):F1} ms, p99 {Percentile(frames.Select(f => f.Interval), 99):F1} ms; "
            + $"work in the frame p50 {Percentile(frames.Select(f => f.Work), 50):F2} ms, p99 {Percentile(frames.Select(f => f.Work), 99):F2} ms";

    private static double Percentile(IEnumerable<double> values, int percent)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Count) - 1)];
    }
}
