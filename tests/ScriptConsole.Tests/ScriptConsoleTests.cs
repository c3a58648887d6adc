/*
 * Drives the static ScriptConsole through Init, typed input and Shutdown on a FakeConsole, then
 * checks the recorded calls, the output and the engine log. The constructor puts the fake in place
 * and Dispose shuts the console down before the first device goes back, so no test inherits an
 * active console. Init leaves the reading to a thread of its own, so tests call WaitForReads
 * before they judge its reads or shut it down. Each fake numbers its handles from 101, which lets
 * the expected texts name them.
 */
using Engine;

namespace ScriptConsoleTests;

public sealed class ScriptConsoleTests : IDisposable
{
    private static readonly IConsoleDevice s_Windows;
    private readonly FakeConsole m_Console = new();
    private readonly LogRecorder m_Log = new();

    // Taken before the first test puts its fake in place.
    static ScriptConsoleTests() => s_Windows = ScriptConsole.Device;

    public ScriptConsoleTests() => ScriptConsole.Device = m_Console;

    public void Dispose()
    {
        // Must run while the fake is still the device, so that a reader left waiting is woken and
        // released through it.
        ScriptConsole.Shutdown();
        m_Log.Dispose();
        ScriptConsole.Device = s_Windows;
    }

    /// <summary>
    /// Counts reads begun, not finished: the fake records a read before it blocks. Waiting for read
    /// n + 1 of one reader therefore shows that it is done with piece n.
    /// </summary>
    private void WaitForReads(int count)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (m_Console.Reads < count)
        {
            Assert.True(DateTime.UtcNow < end, $"the reader did not make {count} reads");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void InitOpensBothDevicesAndStartsOneReaderEvenWhenCalledTwice()
    {
        ScriptConsole.Init();
        ScriptConsole.Init();
        WaitForReads(1);

        // The fifth call exists only because of the wait above. It reads from 101, the handle that
        // CONIN$ got, after both encodings are set.
        Assert.Equal(
        [
            "CreateFileA(CONIN$, 0x80000000, 1, 0, 3, 0, 0)",
            "CreateFileA(CONOUT$, 0xC0000000, 2, 0, 3, 0, 0)",
            "SetOutputEncoding(936)",
            "SetInputEncoding(936)",
            "ReadConsoleA(101, 1024)",
        ], m_Console.Calls.Take(5));
        Assert.Single(m_Console.Readers);
        Assert.Equal(">", m_Console.Output[0]);
    }

    /// <summary>
    /// Only the first text frees the console before the handles. The third also contains "Windows
    /// 10", but after another word, so a plain search for that name would fail its row.
    /// </summary>
    [Theory]
    [InlineData("Windows 10  (10.0.19045) 64bit", new[] { "FreeConsole", "CloseHandle(101)", "CloseHandle(102)" })]
    [InlineData("Windows 11  (10.0.22631) 64bit", new[] { "CloseHandle(101)", "CloseHandle(102)", "FreeConsole" })]
    [InlineData("Microsoft Windows 10.0.19045", new[] { "CloseHandle(101)", "CloseHandle(102)", "FreeConsole" })]
    [InlineData("Linux 6.1.0 #1 SMP", new[] { "CloseHandle(101)", "CloseHandle(102)", "FreeConsole" })]
    public void ShutdownWakesTheReaderThenReleasesInTheOrderOfTheSystem(string system, string[] release)
    {
        m_Console.OperatingSystem = system;
        ScriptConsole.Init();
        WaitForReads(1);

        ScriptConsole.Shutdown();

        // Reads and sleeps depend on thread timing and are left out. Skip(4) then drops the two
        // opens and the two encoding calls of Init, leaving just what Shutdown did.
        var calls = m_Console.Calls.Where(c => !c.StartsWith("ReadConsoleA", StringComparison.Ordinal) && !c.StartsWith("Sleep", StringComparison.Ordinal)).Skip(4).ToList();
        Assert.Equal(["GetConsoleWindow", "PostMessage(77, 256, 13, 0)", .. release], calls);
        Assert.False(m_Console.Readers.Single().IsAlive);
    }

    [Fact]
    public void ShutdownWritesOneWaitingLinePerPollUntilTheReaderHasEnded()
    {
        // The posted Enter is swallowed, so the reader stays blocked and Shutdown has to poll.
        m_Console.DeliverEnter = false;
        var linesAtEachSleep = new List<int>();
        m_Console.OnSleep = count =>
        {
            // Counted inside the sleep, so 1, 2, 3 proves that each line is logged before its
            // sleep, not after.
            linesAtEachSleep.Add(m_Log.Count("Waiting for console exit"));
            if (count == 3)
            {
                m_Console.DeliverEnterNow();
                // Ends the reader before the third sleep returns; otherwise a fourth poll could
                // follow.
                m_Console.JoinReaders();
            }
        };
        ScriptConsole.Init();
        WaitForReads(1);

        ScriptConsole.Shutdown();

        Assert.Equal([1, 2, 3], linesAtEachSleep);
        Assert.Equal(3, m_Log.Count("Waiting for console exit"));
        Assert.Equal(["Sleep(100)", "Sleep(100)", "Sleep(100)"], m_Console.Calls.Where(c => c.StartsWith("Sleep", StringComparison.Ordinal)));
        Assert.Contains("FreeConsole", m_Console.Calls);
    }

    /// <summary>
    /// The first three codes end the reader silently, the others log one error line. The largest
    /// uint shows that the code is printed unsigned, not as -1.
    /// </summary>
    [Theory]
    [InlineData(0u, null)]
    [InlineData(5u, null)]
    [InlineData(233u, null)]
    [InlineData(6u, "Console daemon receive a error. code=6")]
    [InlineData(4294967295u, "Console daemon receive a error. code=4294967295")]
    public void AFailedReadEndsTheReaderAndShutdownNeedsNoWait(uint code, string? line)
    {
        m_Console.FailNextRead(code);
        ScriptConsole.Init();
        WaitForReads(1);
        // With the reader gone before Shutdown starts, no poll is due, hence zero sleeps below.
        m_Console.JoinReaders();

        ScriptConsole.Shutdown();

        Assert.Equal(line == null ? [] : [line], m_Log.LinesAt(LogLevel.Error));
        Assert.Equal(0, m_Log.Count("Waiting for console exit"));
        Assert.Equal(0, m_Console.Sleeps);
        Assert.Equal(1, m_Console.Reads);
        Assert.Contains("FreeConsole", m_Console.Calls);
    }

    [Fact]
    public void AnEmptyReadEndsTheReaderWithoutALogLine()
    {
        // Queues zero bytes, so the read succeeds with a count of 0, unlike the failed reads
        // above.
        m_Console.Type("");
        ScriptConsole.Init();
        WaitForReads(1);
        m_Console.JoinReaders();

        Assert.Empty(m_Log.LinesAt(LogLevel.Error));
        Assert.Equal(1, m_Console.Reads);
    }

    [Fact]
    public void ALineLongerThanTheBufferIsReadInPiecesOfAtMost1024Bytes()
    {
        // 1500 GBK characters of two bytes: 3000 bytes.
        m_Console.Type(new string('汉', 1500) + "\r\n");
        ScriptConsole.Init();
        // The line end makes it 3002 bytes: 1024 + 1024 + 954. A fourth read begins only once the
        // third piece is handled, so all three counts are recorded by then.
        WaitForReads(4);

        Assert.Equal([1024, 1024, 954], m_Console.ReadCounts);
        // The prompt before each read shows every piece was taken as a line of its own.
        Assert.Equal([">", ">", ">", ">"], m_Console.Output.Take(4));
    }

    [Fact]
    public void EveryLogEntryGoesToTheWriteStepWhileActiveOnly()
    {
        ScriptConsole.Init();
        WaitForReads(1);
        EngineLog.Warning("日志 warning");
        EngineLog.Info("plain");
        ScriptConsole.Shutdown();
        EngineLog.Info("after shutdown");

        // Prompts fall between the entries at any point, so they are filtered out. Comparing by
        // index leaves room for lines logged during Shutdown.
        var mirrored = m_Console.Output.Where(o => o != ">").ToList();
        Assert.Equal("日志 warning\r\n", mirrored[0]);
        Assert.Equal("plain\r\n", mirrored[1]);
        Assert.DoesNotContain("after shutdown\r\n", mirrored);
    }

    [Fact]
    public void InitAfterShutdownStartsOverWithNewHandlesAndANewReader()
    {
        ScriptConsole.Init();
        WaitForReads(1);
        ScriptConsole.Shutdown();
        ScriptConsole.Init();
        // The count runs on over both sessions of the same fake, so 2 stands for the new reader's
        // first read.
        WaitForReads(2);
        ScriptConsole.Shutdown();

        Assert.Equal(2, m_Console.Readers.Count);
        Assert.Equal(4, m_Console.Calls.Count(c => c.StartsWith("CreateFileA", StringComparison.Ordinal)));
        Assert.Equal(["CloseHandle(101)", "CloseHandle(102)", "CloseHandle(103)", "CloseHandle(104)"], m_Console.Calls.Where(c => c.StartsWith("CloseHandle", StringComparison.Ordinal)));
    }

    [Fact]
    public void ShutdownWithoutInitDoesNothing()
    {
        ScriptConsole.Shutdown();

        Assert.Empty(m_Console.Calls);
        Assert.Empty(m_Log.Lines);
    }

    [Fact]
    public void AFailingStepAfterTheSubscriptionTakesItBackAndLeavesTheConsoleInactive()
    {
        // The fake records this call and then throws, after both opens but before any reader
        // starts. Init must catch it, or the test would end here.
        m_Console.FailOn = "SetOutputEncoding";
        ScriptConsole.Init();
        EngineLog.Info("not mirrored");
        ScriptConsole.Shutdown();

        var entry = Assert.Single(m_Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("SetOutputEncoding failed", entry.Text);
        // The failure itself is logged while the subscription still stands; nothing after it.
        Assert.Equal([entry.Text + "\r\n"], m_Console.Output);
        Assert.DoesNotContain("GetConsoleWindow", m_Console.Calls);
        Assert.Empty(m_Console.Readers);
    }

    [Fact]
    public void WithoutTheWindowsConsoleFunctionsInitLogsOneExceptionAndStaysInactive()
    {
        // Needs a system where Kernel32.dll cannot be loaded, so that the device's first native
        // call throws.
        ScriptConsole.Device = s_Windows;

        ScriptConsole.Init();
        ScriptConsole.Shutdown();
        // Taken before the second Init: one entry from the first, none from Shutdown.
        var first = m_Log.Entries.ToList();
        ScriptConsole.Init();

        var entry = Assert.Single(first);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.Contains("Kernel32.dll", entry.Text);
        // Inactive again, so the second Init tried again.
        Assert.Equal(2, m_Log.Entries.Count);
    }

    /// <summary>
    /// Each row is a typed line and the exact texts it writes. Matching is by case and by single
    /// spaces, so "--HELP" and "--packet  show" are refused; the rows without "--" write nothing.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "--loglevel warning", [] },
        { "--loglevel exception", [] },
        { "--packet show", [] },
        { "--packet hide", [] },
        { "--help", [ScriptConsole.USAGE] },
        { "--loglevel", ["Invalid log level", ScriptConsole.USAGE] },
        { "--loglevel Warning", ["Invalid log level", ScriptConsole.USAGE] },
        { "--loglevel warning log", ["Invalid log level", ScriptConsole.USAGE] },
        { "--packet  show", ["Invalid packet command.", ScriptConsole.USAGE] },
        { "--packet", ["Invalid packet command.", ScriptConsole.USAGE] },
        { "--clear", ["Unkown command.", ScriptConsole.USAGE] },
        { "--", ["Unkown command.", ScriptConsole.USAGE] },
        { "--HELP", ["Unkown command.", ScriptConsole.USAGE] },
        { "cls", [] },
        { "`1 + 1", [] },
        { "'name", [] },
        { "help", [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TypedLinesAnswerWithTheirTextsAndTheUsage(string line, string[] written)
    {
        // Called without Init, so no reader adds prompts and no log entry is mirrored: the output
        // holds the answers alone.
        ScriptConsole.OnConsoleInput(line);

        Assert.Equal(written, m_Console.Output);
    }

    [Theory]
    [InlineData(".")]
    [InlineData("。")]
    public void AFullStopShutsTheConsoleDown(string line)
    {
        ScriptConsole.Init();
        WaitForReads(1);

        // Runs on the test's thread, so Shutdown can see the reader end before it returns.
        ScriptConsole.OnConsoleInput(line);

        Assert.Contains("FreeConsole", m_Console.Calls);
        Assert.False(m_Console.Readers.Single().IsAlive);
    }

    [Fact]
    public void TheUsageTextHas351Characters()
    {
        // Each "\r\n" counts as two characters, so changed line endings alter the length. Five
        // blank lines followed by a four-space indent give the six parts.
        Assert.Equal(351, ScriptConsole.USAGE.Length);
        Assert.Equal(6, ScriptConsole.USAGE.Split("\r\n\r\n    ").Length);
    }
}
