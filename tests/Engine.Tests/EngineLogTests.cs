/*
 * Checks what EngineLog hands to listeners of its MessageLogged event: text, stack trace and
 * level. The event is static, so the constructor subscribes Record and Dispose removes it again;
 * otherwise entries from later tests would still reach this instance. Each test logs something and
 * then compares what Record collected.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests;

public sealed class EngineLogTests : IDisposable
{
    private readonly TestPlayer m_Test = new();
    private readonly List<(string Text, string Stack, LogLevel Level)> m_Entries = new();

    public EngineLogTests() => EngineLog.MessageLogged += Record;

    public void Dispose()
    {
        EngineLog.MessageLogged -= Record;
        m_Test.Dispose();
    }

    private void Record(string text, string stack, LogLevel level) => m_Entries.Add((text, stack, level));

    /// <summary>
    /// Each row gives the level, the method that logs at it, and whether its entries carry a stack
    /// trace; Info entries have an empty one.
    /// </summary>
    public static TheoryData<LogLevel, Action<object?>, bool> Levels => new()
    {
        { LogLevel.Info, EngineLog.Info, false },
        { LogLevel.Warning, EngineLog.Warning, true },
        { LogLevel.Error, EngineLog.Error, true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryEntryRaisesTheEventWithTextLevelAndAStackTraceString(LogLevel level, Action<object?> log, bool withStack)
    {
        LogFromHere(log, "登录 ok");
        log(null);

        Assert.Equal([("登录 ok", level), ("Null", level)], m_Entries.Select(e => (e.Text, e.Level)));
        var stack = m_Entries[0].Stack;
        // The first frame must be the method that called the log, with none of the logger's own
        // frames above it.
        if (withStack)
            Assert.StartsWith($"   at {typeof(EngineLogTests).FullName}.{nameof(LogFromHere)}(", stack);
        else
            Assert.Equal("", stack);
    }

    [Fact]
    public void ExceptionEntryNamesTheExceptionAndItsContext()
    {
        var host = new SceneObject("Child", new SceneObject("Host")).AddComponent<RoutineHost>();
        Exception thrown;
        try
        {
            // The exception is really thrown because one that is only constructed has a null
            // StackTrace, and the last check compares that trace.
            throw new InvalidDataException("bad data");
        }
        catch (Exception ex)
        {
            thrown = ex;
        }

        // The three calls differ only in context: a component gives its type and object path, an
        // object gives its path alone, and no context adds nothing.
        EngineLog.Exception(thrown, host);
        EngineLog.Exception(thrown, host.Object);
        EngineLog.Exception(thrown);

        Assert.Equal(
            [
                "System.IO.InvalidDataException: bad data (in RoutineHost on Host/Child)",
                "System.IO.InvalidDataException: bad data (in Host/Child)",
                "System.IO.InvalidDataException: bad data",
            ],
            m_Entries.Select(e => e.Text));
        Assert.All(m_Entries, e => Assert.Equal((thrown.StackTrace, LogLevel.Exception), (e.Stack, e.Level)));
    }

    [Fact]
    public void FailingListenerStopsNeitherTheOthersNorTheCaller()
    {
        void Fail(string text, string stack, LogLevel level) => throw new InvalidOperationException("listener broke");
        EngineLog.MessageLogged += Fail;
        try
        {
            // If the listener's exception came out of this call, the second entry would not be
            // logged.
            EngineLog.Error("first");
            EngineLog.Warning("second");
        }
        finally
        {
            EngineLog.MessageLogged -= Fail;
        }

        Assert.Equal(["first", "second"], m_Entries.Select(e => e.Text));
    }

    /// <summary>
    /// Inlining would remove this method's frame from the stack trace, and the test looks for that
    /// frame by name.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogFromHere(Action<object?> log, string text) => log(text);
}
