using System.Text.RegularExpressions;
using Engine;
using HotUpdate;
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
        Assert.Matches(new Regex(@"^\[HotUpdate:[\d.]{12}\]$"), entries[2].Text);
        var stamp = DateTime.ParseExact(entries[0].Text[11..23], "HH.mm.ss.fff", null);
        Assert.InRange(stamp.TimeOfDay, before.TimeOfDay - TimeSpan.FromSeconds(1), DateTime.Now.TimeOfDay + TimeSpan.FromSeconds(1));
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
        Assert.DoesNotContain("[HotUpdate:", entries[1].Text);
    }
}
