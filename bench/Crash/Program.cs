using System.Text.RegularExpressions;
using TestSupport;
using Update.Tests;

namespace CrashBench;

/// <summary>
/// Kills the player at N random moments of the update and counts the starts after a kill that end with the
/// persistent data folder of an uninterrupted update. Usage: CrashBench [N] [SEED]; N is 50 by default.
/// </summary>
public static class Program
{
    private const int PARALLEL_RUNS = 4;

    // The unpack writes an entry in blocks of this size.
    private const int EXPORT_BLOCK = 128 * 1024;

    public static int Main(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0]) : 50;
        var seed = args.Length > 1 ? int.Parse(args[1]) : Environment.TickCount;
        var random = new Random(seed);
        var logLines = ReferenceLog();
        var points = Enumerable.Range(0, count).Select(_ => WithSecondKill(random, WithRandomDevice(random, RandomPoint(random, logLines)))).ToList();
        Console.WriteLine($"crash bench: {count} random kill points, seed {seed}, {PARALLEL_RUNS} at a time");

        var failures = new List<string>();
        var recovered = 0;
        Parallel.ForEach(points, new ParallelOptions { MaxDegreeOfParallelism = PARALLEL_RUNS }, point =>
        {
            string outcome;
            try
            {
                Recovery.AssertRecovers(point);
                Interlocked.Increment(ref recovered);
                outcome = "identical";
            }
            catch (Exception ex)
            {
                outcome = "NOT identical: " + ex.Message.Split('\n')[0];
                lock (failures)
                    failures.Add(point.Name + ": " + ex.Message);
            }
            Console.WriteLine($"  {point.Name} -> {outcome}");
        });

        foreach (var failure in failures)
            Console.WriteLine("\n" + failure);
        Console.WriteLine($"{recovered} of {count} kill points recovered identically");
        return recovered == count ? 0 : 1;
    }

    /// <summary>The log lines of an uninterrupted update, up to the game boot, as a crash point can name them.</summary>
    private static List<string> ReferenceLog()
    {
        using var site = new UpdateSite();
        site.RunToBoot();
        var texts = new List<string>();
        foreach (var line in File.ReadLines(Path.Combine(Engine.PlayerOptions.PlayerDataFolderOf(site.Persist), "player.log")))
        {
            var entry = Regex.Match(line, @"^\d\d:\d\d:\d\d\.\d{3} \[\w+\] (.*)$");
            if (!entry.Success)
                continue; // a stack trace line
            texts.Add(entry.Groups[1].Value);
            if (line.Contains("加载游戏层GameBoot预制完成", StringComparison.Ordinal))
                break;
        }
        return texts;
    }

    private static KillPoint RandomPoint(Random random, List<string> logLines)
    {
        var archive = random.Next(UpdateChain.ArchiveCount);
        return random.Next(100) switch
        {
            < 45 => LogPoint(random, logLines),
            < 60 => ChunkPoint(random),
            < 70 => EntryPoint(random, archive),
            < 88 => KillPoint.DuringDownload(archive, random.Next(1, UpdateChain.Archive(archive).Length - 1)),
            < 94 => Named("rename:version.txt"),
            < 97 => Named("rename:build_info.txt"),
            _ => KillPoint.DuringSizeQuery(archive),
        };
    }

    /// <summary>
    /// A third of the points download through the background service, a fifth of those that a log line's
    /// count or a file size does not place start on another build's content.
    /// </summary>
    private static KillPoint WithRandomDevice(Random random, KillPoint point)
    {
        var logged = IsLogPoint(point);
        if (!logged && random.Next(3) == 0)
            point = point with { Name = point.Name + " (background)", BackgroundDownload = true };
        if (!logged && point.Moment == null && random.Next(5) == 0)
            point = point with { Name = point.Name + " (after another build)", Start = StartState.AnotherBuildsContent };
        return point;
    }

    /// <summary>
    /// A fifth of the points kill the next start too, in the unpack that it repeats from the first archive;
    /// not after a log line, which may come when the update is over and nothing is unpacked again.
    /// </summary>
    private static KillPoint WithSecondKill(Random random, KillPoint point)
    {
        if (IsLogPoint(point) || random.Next(5) != 0)
            return point;
        var second = random.Next(2) == 0 ? EntryPoint(random, random.Next(UpdateChain.ArchiveCount)) : ChunkPoint(random);
        return point.ThenAt(second);
    }

    /// <summary>After a random block of the large entry, in any of the archives.</summary>
    private static KillPoint ChunkPoint(Random random)
        => Named("chunk:" + UpdateChain.LARGE_ENTRY + "#" + random.Next(1, UpdateChain.ArchiveCount * UpdateChain.LARGE_ENTRY_SIZE / EXPORT_BLOCK + 1));

    private static bool IsLogPoint(KillPoint point) => point.CrashAt?.StartsWith("log:", StringComparison.Ordinal) ?? false;

    private static KillPoint Named(string crashAt) => KillPoint.At(crashAt, crashAt);

    /// <summary>The moment a random line of the update's log is written: its text up to what differs between sites, and which time that text comes.</summary>
    private static KillPoint LogPoint(Random random, List<string> logLines)
    {
        string key;
        int index;
        do
        {
            index = random.Next(logLines.Count);
            key = StableStart(logLines[index]);
        }
        while (key.Length < 6);
        var count = logLines.Take(index + 1).Count(l => l.Contains(key, StringComparison.Ordinal));
        return Named($"log:{key}#{count}");
    }

    // The time prefix, an address (the server's port) and a folder differ between sites.
    private static string StableStart(string text)
    {
        text = LogRecorder.StripPrefix(text);
        foreach (var marker in new[] { "http://", Path.GetTempPath(), "/tmp/" })
        {
            var at = text.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
                text = text[..at];
        }
        return text;
    }

    /// <summary>Just before a random entry of archive <paramref name="archive"/> is written; earlier archives may hold an entry of that name too.</summary>
    private static KillPoint EntryPoint(Random random, int archive)
    {
        var names = FileEntries(archive);
        var name = names[random.Next(names.Count)];
        var count = Enumerable.Range(0, archive + 1).Count(i => FileEntries(i).Contains(name));
        return Named($"entry:{name}#{count}");
    }

    private static List<string> FileEntries(int archive)
    {
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(UpdateChain.Archive(archive)));
        return zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName).ToList();
    }
}
