/*
 * Checks the log sink against a real file in a temporary folder: writing from several threads,
 * writing after it is closed, and a file that cannot be used. Entries go to the console as well as
 * the file, so two tests replace Console.Out before opening the sink and restore it in a finally
 * block, because it is shared by the whole process. The file is read only after the sink is
 * disposed.
 */
using Engine;
using TestSupport;

namespace DesktopPlayer.Tests;

public sealed class LogSinkTests
{
    [Fact]
    public void Entries_written_from_many_threads_at_once_each_arrive_whole()
    {
        const int THREADS = 8;
        const int ENTRIES = 400;
        using var temp = new TempFolder();
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            using (var sink = LogSink.Open(temp.Root))
            {
                // The barrier holds all eight threads until the last is ready, so that their
                // writes really overlap.
                using var start = new Barrier(THREADS);
                var writers = Enumerable.Range(0, THREADS).Select(t => new Thread(() =>
                {
                    start.SignalAndWait();
                    for (var i = 0; i < ENTRIES; i++)
                        sink.Write($"thread {t} entry {i} 下载完成", "", LogLevel.Info);
                })).ToList();
                writers.ForEach(w => w.Start());
                writers.ForEach(w => w.Join());
            }
        }
        finally
        {
            Console.SetOut(console);
        }

        var lines = File.ReadAllLines(temp.PathOf(LogSink.FILE_NAME));
        var expected = Enumerable.Range(0, THREADS).SelectMany(t => Enumerable.Range(0, ENTRIES).Select(i => $"thread {t} entry {i} 下载完成"));
        // Threads interleave in no fixed order, so both sides are sorted. The 3200 entries must
        // match exactly, which catches lost, doubled and torn lines; the 7 skips "[Info] ".
        Assert.Equal(expected.Order(), lines.Select(l => l[(l.IndexOf("[Info] ", StringComparison.Ordinal) + 7)..]).Order());
    }

    [Fact]
    public void An_entry_after_the_log_is_closed_is_dropped_quietly()
    {
        using var temp = new TempFolder();
        var sink = LogSink.Open(temp.Root);
        sink.Write("before", "", LogLevel.Warning);

        sink.Dispose();
        // This write must not throw, and the single line in the file shows that it left nothing
        // behind.
        sink.Write("after", "", LogLevel.Warning);

        Assert.EndsWith("[Warning] before", Assert.Single(File.ReadAllLines(temp.PathOf(LogSink.FILE_NAME))));
    }

    [Theory]
    // Opening fails: a folder has the log file's name.
    [InlineData("folder")]
    // Writing fails, as on a full disk: every write to /dev/full answers "No space left on device".
    [InlineData("full")]
    public void A_log_file_that_cannot_be_opened_or_written_gives_one_warning_and_the_entries_reach_the_console(string fault)
    {
        using var temp = new TempFolder();
        if (fault == "folder")
            Directory.CreateDirectory(temp.PathOf(LogSink.FILE_NAME));
        else
            File.CreateSymbolicLink(temp.PathOf(LogSink.FILE_NAME), "/dev/full");
        var console = new StringWriter();
        var original = Console.Out;
        Console.SetOut(console);
        try
        {
            var sink = LogSink.Open(temp.Root);
            foreach (var entry in new[] { "first", "second", "third" })
                sink.Write(entry, "", LogLevel.Info);
            // Disposed while the console is still captured, so a second warning raised on closing
            // would be seen and fail the Assert.Single below.
            sink.Dispose();
        }
        finally
        {
            Console.SetOut(original);
        }

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains($"[Warning] player: {LogSink.FILE_NAME} cannot be written in {temp.Root}: ") && l.EndsWith("; the log goes to the console only"));
        Assert.Equal(["first", "second", "third"], lines.Where(l => l.Contains("[Info] ")).Select(l => l[(l.IndexOf("[Info] ", StringComparison.Ordinal) + 7)..]));
    }
}
