using System.Diagnostics;
using System.Text.Json;
using Engine;
using HotUpdate;
using TestSupport;

namespace PatchBench;

/// <summary>
/// The player side, in a process of its own: the headless frame loop (a tick, then a wait to the target
/// frame rate, as the desktop host paces it) on the launcher package until the patch phase has ended.
/// Every frame's start and work time and every log line with the frame it came in are written out.
/// </summary>
public static class PlayerRun
{
    public const string LAST_LINE = "OnUpdateCompleted 更新补丁结束";
    public const string ERROR_LINE = "【热更新错误】";
    private const string SCENE = "Scenes/Main.scene";

    public sealed record Frame(double StartMs, double WorkMs);

    public sealed record Line(int Frame, double AtMs, string Text);

    public sealed record Result(List<Frame> Frames, List<Line> Lines, long PeakBytes);

    public static string ResultFile(string folder) => Path.Combine(folder, "player-result.json");

    public static int Run(string folder)
    {
        TypeRegistry.AddModule(typeof(HotUpdateBoot).Assembly);
        var player = new Player(new PlayerOptions
        {
            PackageFolder = Path.Combine(folder, "package"),
            PersistentDataFolder = Path.Combine(folder, "persistent"),
        });
        player.MakeCurrent();
        var watch = Stopwatch.StartNew();
        var frames = new List<Frame>();
        var lines = new List<Line>();
        var frame = 0;
        var ended = false;
        // The transfer worker logs too, so lines come from more than one thread.
        EngineLog.MessageLogged += (text, _, _) =>
        {
            var line = new Line(Volatile.Read(ref frame), watch.Elapsed.TotalMilliseconds, LogRecorder.StripPrefix(text));
            lock (lines)
                lines.Add(line);
            if (line.Text == LAST_LINE || line.Text.StartsWith(ERROR_LINE, StringComparison.Ordinal))
                Volatile.Write(ref ended, true);
        };
        player.LoadScene(Template.Parse(PackageFiles.ReadAllText(SCENE), SCENE));

        var next = 0.0;
        var bound = TimeSpan.FromMinutes(10);
        while (!Volatile.Read(ref ended) && watch.Elapsed < bound)
        {
            var start = watch.Elapsed.TotalMilliseconds;
            player.Tick();
            var now = watch.Elapsed.TotalMilliseconds;
            frames.Add(new Frame(start, now - start));
            Volatile.Write(ref frame, frames.Count);
            // A slow frame is not made up for by a burst of fast ones.
            next = Math.Max(next + 1000.0 / player.TargetFrameRate, now);
            if (next > now)
                Thread.Sleep(TimeSpan.FromMilliseconds(next - now));
        }
        var result = new Result(frames, Snapshot(lines), UnzipBench.Program.PeakResidentBytes());
        File.WriteAllText(ResultFile(folder), JsonSerializer.Serialize(result));
        return result.Lines.Any(l => l.Text == LAST_LINE) ? 0 : 1;
    }

    private static List<Line> Snapshot(List<Line> lines)
    {
        lock (lines)
            return lines.ToList();
    }
}
