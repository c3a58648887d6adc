using System.Collections.Concurrent;
using System.Text;

namespace ScriptConsoleTests;

/// <summary>
/// A console device for tests: hands out typed input piece by piece (at most what a read asks), fails reads
/// with chosen codes, completes a pending read when Enter is posted, and records every call in order.
/// </summary>
internal sealed class FakeConsole : IConsoleDevice
{
    private static readonly Encoding s_Gbk = GetGbk();
    private static readonly TimeSpan s_Bound = TimeSpan.FromSeconds(30);
    private static readonly IntPtr s_Window = 77;

    private readonly BlockingCollection<Input> m_Input = new();
    private readonly List<string> m_Calls = new();
    private readonly List<string> m_Output = new();
    private readonly List<int> m_ReadCounts = new();
    private readonly ConcurrentDictionary<Thread, bool> m_Readers = new();
    private byte[] m_Rest = [];
    private uint m_LastError;
    private int m_NextHandle = 100;

    /// <summary>One thing the next read gets: typed bytes, or a failure with an error code.</summary>
    public sealed record Input(byte[] Bytes, uint? Error = null);

    public string OperatingSystem { get; set; } = "Linux 6.1.0 #1 SMP";

    /// <summary>Whether a posted Enter completes the pending read; off, the reader keeps waiting.</summary>
    public bool DeliverEnter { get; set; } = true;

    /// <summary>Fails this call with an exception, to break a step of the attach.</summary>
    public string? FailOn { get; set; }

    /// <summary>Called at every sleep with its count so far; by default a sleep waits for the readers to end.</summary>
    public Action<int>? OnSleep { get; set; }

    public int Sleeps { get; private set; }

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (m_Calls)
                return m_Calls.ToList();
        }
    }

    /// <summary>What the write step produced, decoded back from GBK.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (m_Output)
                return m_Output.ToList();
        }
    }

    /// <summary>The byte counts of the reads that succeeded, in order.</summary>
    public IReadOnlyList<int> ReadCounts
    {
        get
        {
            lock (m_ReadCounts)
                return m_ReadCounts.ToList();
        }
    }

    /// <summary>The threads that read, in no particular order.</summary>
    public ICollection<Thread> Readers => m_Readers.Keys;

    /// <summary>Reads begun so far, finished or still waiting.</summary>
    public int Reads => Calls.Count(c => c.StartsWith("ReadConsoleA", StringComparison.Ordinal));

    public void Type(string text) => m_Input.Add(new Input(s_Gbk.GetBytes(text)));

    public void FailNextRead(uint code) => m_Input.Add(new Input([], code));

    /// <summary>Waits until every thread that read has ended.</summary>
    public void JoinReaders()
    {
        foreach (var reader in Readers)
            Assert.True(reader.Join(s_Bound), "the reader thread did not end");
    }

    public IntPtr CreateFileA(string fileName, uint desiredAccess, uint shareMode, IntPtr securityAttributes, uint creationDisposition, uint flagsAndAttributes, IntPtr templateFile)
    {
        Record($"CreateFileA({fileName}, 0x{desiredAccess:X8}, {shareMode}, {securityAttributes}, {creationDisposition}, {flagsAndAttributes}, {templateFile})");
        return Interlocked.Increment(ref m_NextHandle);
    }

    public bool ReadConsoleA(IntPtr consoleInput, byte[] buffer, uint numberOfCharsToRead, out uint numberOfCharsRead, IntPtr inputControl)
    {
        m_Readers[Thread.CurrentThread] = true;
        Record($"ReadConsoleA({consoleInput}, {numberOfCharsToRead})");
        numberOfCharsRead = 0;
        if (m_Rest.Length == 0)
        {
            // Never hang a test run: a read nobody completes fails after a generous bound.
            if (!m_Input.TryTake(out var input, s_Bound))
                input = new Input([], 6);
            if (input.Error is { } code)
            {
                m_LastError = code;
                return false;
            }
            m_Rest = input.Bytes;
        }
        var count = (int)Math.Min(m_Rest.Length, Math.Min(numberOfCharsToRead, (uint)buffer.Length));
        Array.Copy(m_Rest, buffer, count);
        m_Rest = m_Rest[count..];
        numberOfCharsRead = (uint)count;
        lock (m_ReadCounts)
            m_ReadCounts.Add(count);
        return true;
    }

    public uint GetLastError()
    {
        Record("GetLastError");
        return m_LastError;
    }

    public IntPtr GetConsoleWindow()
    {
        Record("GetConsoleWindow");
        return s_Window;
    }

    public bool PostMessage(IntPtr hWnd, uint msg, int wParam, int lParam)
    {
        Record($"PostMessage({hWnd}, {msg}, {wParam}, {lParam})");
        if (DeliverEnter)
            DeliverEnterNow();
        return true;
    }

    public void DeliverEnterNow() => Type("\r\n");

    public bool FreeConsole()
    {
        Record("FreeConsole");
        return true;
    }

    public bool CloseHandle(IntPtr handle)
    {
        Record($"CloseHandle({handle})");
        return true;
    }

    public void SetOutputEncoding(Encoding encoding) => Record($"SetOutputEncoding({encoding.CodePage})");

    public void SetInputEncoding(Encoding encoding) => Record($"SetInputEncoding({encoding.CodePage})");

    public void DropOutput(byte[] bytes)
    {
        lock (m_Output)
            m_Output.Add(s_Gbk.GetString(bytes));
    }

    public void Sleep(int milliseconds)
    {
        Record($"Sleep({milliseconds})");
        Sleeps++;
        if (OnSleep != null)
            OnSleep(Sleeps);
        else
            JoinReaders();
    }

    private void Record(string call)
    {
        lock (m_Calls)
            m_Calls.Add(call);
        if (FailOn != null && call.StartsWith(FailOn, StringComparison.Ordinal))
            throw new IOException($"{FailOn} failed");
    }

    private static Encoding GetGbk()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    }
}
