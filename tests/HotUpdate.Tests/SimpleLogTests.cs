/*
 * Checks the lines SimpleLog writes into the engine's log: a prefix with the local time, the
 * level, and the message directly after it. A TestPlayer records the entries, and a test reads
 * them back in the order they were written. The time comes from the replaceable static
 * SimpleLog.LocalTime, so a test that sets it must put the real clock back afterwards.
 */
using System.Text.RegularExpressions;
using Engine;
using TestSupport;

namespace HotUpdate.Tests;

public class SimpleLogTests
{
    [Fact]
    public void Lines_carry_the_time_prefix_and_the_level()
    {
        using var t = new TestPlayer();
        var before = DateTime.Now;
        SimpleLog.Log("abc");
        SimpleLog.LogWarning("w");
        SimpleLog.LogError(null);
        var entries = t.Log.Entries;

        Assert.Matches(new Regex(@"^\[HotUpdate:\d\d\.\d\d\.\d\d\.\d\d\d\]abc$"), entries[0].Text);
        Assert.Equal(LogLevel.Info, entries[0].Level);
        Assert.Equal(LogLevel.Warning, entries[1].Level);
        Assert.Equal(LogLevel.Error, entries[2].Level);
        // A null message leaves the bare prefix; the twelve characters are those of HH.mm.ss.fff.
        Assert.Matches(new Regex(@"^\[HotUpdate:[\d.]{12}\]$"), entries[2].Text);
        // The local time of day, also across midnight.
        var stamp = DateTime.ParseExact(entries[0].Text[11..23], "HH.mm.ss.fff", null).TimeOfDay;
        // The stamp is cut to whole milliseconds, so the start time is cut as well. Otherwise a
        // start at 5.0007 s and a stamp of 5.000 s would look like a step backwards.
        var beforeToTheMillisecond = TimeSpan.FromMilliseconds(Math.Floor(before.TimeOfDay.TotalMilliseconds));
        // Adding a day and taking the remainder handles midnight: a start at 23:59:59.999 and a
        // stamp of 00:00:00.001 give 2 ms and not almost minus one day.
        var ahead = (stamp - beforeToTheMillisecond + TimeSpan.FromHours(24)).Ticks % TimeSpan.FromHours(24).Ticks;
        Assert.InRange(TimeSpan.FromTicks(ahead), TimeSpan.Zero, DateTime.Now - before + TimeSpan.FromSeconds(1));
    }

    [Theory]
    [InlineData("2026-01-02 13:05:09.007", "[HotUpdate:13.05.09.007]")]
    [InlineData("2026-01-02 00:00:00.000", "[HotUpdate:00.00.00.000]")]
    [InlineData("2026-01-02 23:59:59.999", "[HotUpdate:23.59.59.999]")]
    [InlineData("2026-01-02 09:30:00.120", "[HotUpdate:09.30.00.120]")]
    public void The_prefix_shows_the_time_on_a_24_hour_clock_to_the_millisecond(string time, string prefix)
    {
        using var t = new TestPlayer();
        SimpleLog.LocalTime = () => DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            SimpleLog.Log("x");
        }
        finally
        {
            // The clock is static, so a fixed time left here would reach later tests, even after a
            // failed call.
            SimpleLog.LocalTime = () => DateTime.Now;
        }

        Assert.Equal(prefix + "x", Assert.Single(t.Log.Entries).Text);
    }

    [Theory]
    [InlineData(LogLevel.Info, "abc")]
    [InlineData(LogLevel.Info, null)]
    [InlineData(LogLevel.Warning, "abc")]
    [InlineData(LogLevel.Warning, null)]
    [InlineData(LogLevel.Error, "abc")]
    [InlineData(LogLevel.Error, null)]
    public void Each_level_joins_prefix_and_message_with_nothing_between(LogLevel level, string? message)
    {
        using var t = new TestPlayer();
        Action<string?> log = level switch
        {
            LogLevel.Info => SimpleLog.Log,
            LogLevel.Warning => SimpleLog.LogWarning,
            _ => SimpleLog.LogError,
        };

        log(message);

        var entry = Assert.Single(t.Log.Entries);
        Assert.Equal(level, entry.Level);
        // The message is escaped so that it is matched literally, and a null has to read as empty
        // text.
        Assert.Matches(new Regex(@"^\[HotUpdate:\d\d\.\d\d\.\d\d\.\d\d\d\]" + Regex.Escape(message ?? "") + "$"), entry.Text);
    }

    [Fact]
    public void LogException_with_a_context_attaches_it_to_the_engine_entry_only()
    {
        using var t = new TestPlayer();
        var context = new SceneObject("LogContext");

        SimpleLog.LogException(new InvalidOperationException("boom"), context);

        var entries = t.Log.Entries;
        Assert.Equal(2, entries.Count);
        Assert.Equal(LogLevel.Warning, entries[0].Level);
        Assert.Equal("Exception Occurred:", LogRecorder.StripPrefix(entries[0].Text));
        Assert.Equal(LogLevel.Exception, entries[1].Level);
        Assert.Contains("boom", entries[1].Text);
        // The context's name must appear in the engine's exception entry; the warning before it is
        // compared in full and has no room for the name.
        Assert.Contains("LogContext", entries[1].Text);
    }

    [Fact]
    public void LogException_writes_a_warning_then_the_engine_entry()
    {
        using var t = new TestPlayer();
        SimpleLog.LogException(new InvalidOperationException("boom"));
        var entries = t.Log.Entries;
        Assert.Equal(2, entries.Count);
        Assert.EndsWith("]Exception Occurred:", entries[0].Text);
        Assert.Equal(LogLevel.Warning, entries[0].Level);
        Assert.Equal(LogLevel.Exception, entries[1].Level);
        Assert.Contains("boom", entries[1].Text);
        // The exception goes to the engine directly, so its entry lacks the launcher's prefix.
        Assert.DoesNotContain("[HotUpdate:", entries[1].Text);
    }
}
