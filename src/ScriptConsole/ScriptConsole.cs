using System.Text;
using Engine;

/// <summary>
/// The text console of a Windows player. <see cref="Init"/> attaches to the console the process already has,
/// mirrors the engine's log into it and starts a thread that reads typed lines; <see cref="Shutdown"/> wakes
/// that thread, waits for it and releases the console. The console is passive: its write step sends nothing,
/// and the lines read are dropped.
/// </summary>
public partial class ScriptConsole
{
    private static bool m_IsInit;
    private static bool m_DeamonExited;
    private static byte[]? m_RecvBuf;
    private static IntPtr m_InputHandle;
    private static IntPtr m_OutputHandle;

    private static Encoding? s_Gbk;

    /// <summary>The console functions; the Windows ones unless a test puts its own device here.</summary>
    internal static IConsoleDevice Device { get; set; } = new WindowsConsole();

    private static Encoding Gbk
    {
        get
        {
            if (s_Gbk == null)
            {
                Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
                s_Gbk = Encoding.GetEncoding(936);
            }
            return s_Gbk;
        }
    }

    public static void Init()
    {
        if (Volatile.Read(ref m_IsInit))
            return;
        Volatile.Write(ref m_IsInit, true);
        var subscribed = false;
        try
        {
            m_RecvBuf = new byte[1024];
            m_InputHandle = Device.CreateFileA("CONIN$", GENERIC_READ, FILE_SHARE_READ, IntPtr.Zero, OPEN_EXISTING, 0, IntPtr.Zero);
            // Neither handle is checked: a device that did not open shows up as a failed read.
            m_OutputHandle = Device.CreateFileA("CONOUT$", GENERIC_READ | GENERIC_WRITE, FILE_SHARE_WRITE, IntPtr.Zero, OPEN_EXISTING, 0, IntPtr.Zero);
            EngineLog.MessageLogged += OnConsoleOutput;
            subscribed = true;
            Device.SetOutputEncoding(Gbk);
            Device.SetInputEncoding(Gbk);
            Volatile.Write(ref m_DeamonExited, false);
            new Thread(ConsoleDaemon) { IsBackground = true, Name = "ScriptConsole" }.Start();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            if (subscribed)
                EngineLog.MessageLogged -= OnConsoleOutput;
            Volatile.Write(ref m_IsInit, false);
        }
    }

    /// <summary>Waits for the reader thread, so it must not be called on that thread.</summary>
    public static void Shutdown()
    {
        if (!Volatile.Read(ref m_IsInit))
            return;
        Volatile.Write(ref m_IsInit, false);
        // A key-down of Enter completes the reader's pending read, so that it sees the flag cleared.
        Device.PostMessage(Device.GetConsoleWindow(), WM_KEYDOWN, VK_RETURN, 0);
        while (!Volatile.Read(ref m_DeamonExited))
        {
            EngineLog.Info("Waiting for console exit");
            Device.Sleep(100);
        }
        EngineLog.MessageLogged -= OnConsoleOutput;
        if (Device.OperatingSystem.StartsWith("Windows 10", StringComparison.Ordinal))
        {
            Device.FreeConsole();
            CloseHandles();
        }
        else
        {
            CloseHandles();
            Device.FreeConsole();
        }
        m_RecvBuf = null;
        m_InputHandle = IntPtr.Zero;
        m_OutputHandle = IntPtr.Zero;
    }

    private static void CloseHandles()
    {
        if (m_InputHandle != IntPtr.Zero)
            Device.CloseHandle(m_InputHandle);
        if (m_OutputHandle != IntPtr.Zero)
            Device.CloseHandle(m_OutputHandle);
    }

    private static void ConsoleDaemon()
    {
        try
        {
            while (Volatile.Read(ref m_IsInit))
            {
                _WriteConsole(">");
                var line = _ReadConsole();
                if (line == null)
                    break;
                // Typed lines are read and dropped: nothing acts on them.
                _ = line.Trim();
            }
        }
        catch (ThreadInterruptedException)
        {
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString());
        }
        finally
        {
            Volatile.Write(ref m_DeamonExited, true);
        }
    }

    private static string? _ReadConsole()
    {
        var buffer = m_RecvBuf!;
        if (!Device.ReadConsoleA(m_InputHandle, buffer, 1024, out var count, IntPtr.Zero))
        {
            var code = Device.GetLastError();
            if (code is ERROR_SUCCESS or ERROR_ACCESS_DENIED or ERROR_PIPE_NOT_CONNECTED)
                return null;
            EngineLog.Error(string.Format("Console daemon receive a error. code={0}", code));
        }
        return count == 0 ? null : Gbk.GetString(buffer, 0, (int)count);
    }

    private static void _WriteConsole(string content) => Device.DropOutput(Gbk.GetBytes(content));

    private static void OnConsoleOutput(string content, string stackTrace, LogLevel level) => _WriteConsole(content + "\r\n");
}
