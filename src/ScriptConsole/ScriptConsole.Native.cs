/*
 * Supplies the Win32 side of the script console: imported functions, the numbers and struct
 * layouts they take, and the device that forwards to them. The console logic calls the Device
 * property, which holds a WindowsConsole unless another device is put there, and that object
 * passes each call on to a static import or to the .NET runtime. An import is bound only when
 * first called, so with another device the same logic runs without touching the Windows libraries.
 * The numbers and field orders are fixed by Windows and must not be changed.
 */
using System.Runtime.InteropServices;
using System.Text;

/// <summary>The Windows console functions and their constants.</summary>
public partial class ScriptConsole
{
    /// <summary>
    /// Access rights are single bits and can be combined: Init opens the output with GENERIC_READ |
    /// GENERIC_WRITE, which is 0xC0000000, and the input with GENERIC_READ alone.
    /// </summary>
    private const uint GENERIC_READ = 0x80000000;
    private const uint GENERIC_WRITE = 0x40000000;
    private const uint GENERIC_EXECUTE = 0x20000000;
    private const uint GENERIC_ALL = 0x10000000;
    private const uint FILE_SHARE_READ = 1;
    private const uint FILE_SHARE_WRITE = 2;
    private const uint FILE_SHARE_DELETE = 4;
    private const uint CREATE_NEW = 1;
    private const uint CREATE_ALWAYS = 2;
    /// <summary>
    /// CONIN$ and CONOUT$ name a console that is already there, so Init opens them with this value
    /// rather than one that creates.
    /// </summary>
    private const uint OPEN_EXISTING = 3;
    private const uint OPEN_ALWAYS = 4;
    private const uint TRUNCATE_EXISTING = 5;
    /// <summary>
    /// Shutdown posts this message with VK_RETURN as its key to end the read that the reader thread
    /// is blocked in.
    /// </summary>
    private const uint WM_KEYDOWN = 256;
    private const int VK_RETURN = 13;
    private const uint SC_CLOSE = 0xF060;
    private const uint MF_BYCOMMAND = 0;
    private const int STD_INPUT_HANDLE = -10;
    private const int STD_OUTPUT_HANDLE = -11;
    /// <summary>
    /// After a failed read, this code and the two below make _ReadConsole return null, which ends
    /// the reader loop without an error in the log. Other codes are logged first.
    /// </summary>
    private const uint ERROR_SUCCESS = 0;
    private const uint ERROR_ACCESS_DENIED = 5;
    private const uint ERROR_PIPE_NOT_CONNECTED = 233;

    /// <summary>
    /// Colours are sums of bits: blue 1, green 2 and red 4, so yellow is 4 + 2 = 6. Adding the
    /// intensity bit 8 brightens one, as in 4 + 8 = 12 for bright red.
    /// </summary>
    private const ushort FOREGROUND_BLACK = 0;
    private const ushort FOREGROUND_BLUE = 1;
    private const ushort FOREGROUND_GREEN = 2;
    private const ushort FOREGROUND_CYAN = 3;
    private const ushort FOREGROUND_RED = 4;
    private const ushort FOREGROUND_MAGENTA = 5;
    private const ushort FOREGROUND_YELLOW = 6;
    private const ushort FOREGROUND_WHITE = 7;
    private const ushort FOREGROUND_INTENSITY = 8;
    private const ushort FOREGROUND_GRAY = 8;

    private const string Kernel32 = "Kernel32.dll";

    [StructLayout(LayoutKind.Sequential)]
    public struct COORD
    {
        public short X;
        public short Y;
    }

    /// <summary>
    /// The edges are inclusive: Left 0 and Right 79 span 80 columns.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SMALL_RECT
    {
        public short Left;
        public short Top;
        public short Right;
        public short Bottom;
    }

    /// <summary>
    /// Windows fills this by position, 4 + 4 + 2 + 8 + 4 = 22 bytes, so reordering or resizing a
    /// field would shift those after it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct CONSOLE_SCREEN_BUFFER_INFO
    {
        public COORD dwSize;
        public COORD dwCursorPosition;
        public ushort wAttributes;
        public SMALL_RECT srWindow;
        public COORD dwMaximumWindowSize;
    }

    [DllImport(Kernel32, CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern IntPtr CreateFileA(string lpFileName, uint dwDesiredAccess, uint dwShareMode, IntPtr lpSecurityAttributes, uint dwCreationDisposition, uint dwFlagsAndAttributes, IntPtr hTemplateFile);

    /// <summary>
    /// SetLastError makes the runtime keep the error code right after the call; without it
    /// WindowsConsole.GetLastError would return a code that has nothing to do with this read. The
    /// count must not exceed the buffer's length, since native code does not check it; the caller
    /// passes 1024 for both.
    /// </summary>
    [DllImport(Kernel32, SetLastError = true)]
    private static extern bool ReadConsoleA(IntPtr hConsoleInput, byte[] lpBuffer, uint nNumberOfCharsToRead, out uint lpNumberOfCharsRead, IntPtr pInputControl);

    [DllImport(Kernel32)]
    private static extern uint GetLastError();

    [DllImport(Kernel32)]
    private static extern bool AllocConsole();

    [DllImport(Kernel32)]
    private static extern bool FreeConsole();

    [DllImport(Kernel32)]
    private static extern bool CloseHandle(IntPtr hObject);

    [DllImport(Kernel32)]
    private static extern IntPtr GetStdHandle(int nStdHandle);

    [DllImport(Kernel32)]
    private static extern IntPtr GetConsoleWindow();

    [DllImport(Kernel32)]
    private static extern bool WriteConsoleA(IntPtr hConsoleOutput, byte[] lpBuffer, uint nNumberOfCharsToWrite, out uint lpNumberOfCharsWritten, IntPtr lpReserved);

    [DllImport(Kernel32)]
    private static extern bool SetConsoleTextAttribute(IntPtr hConsoleOutput, ushort wAttributes);

    [DllImport(Kernel32)]
    private static extern bool GetConsoleScreenBufferInfo(IntPtr hConsoleOutput, out CONSOLE_SCREEN_BUFFER_INFO lpConsoleScreenBufferInfo);

    [DllImport(Kernel32)]
    private static extern bool FillConsoleOutputAttribute(IntPtr hConsoleOutput, ushort wAttribute, uint nLength, COORD dwWriteCoord, out uint lpNumberOfAttrsWritten);

    [DllImport(Kernel32, CharSet = CharSet.Ansi)]
    private static extern bool FillConsoleOutputCharacterA(IntPtr hConsoleOutput, byte cCharacter, uint nLength, COORD dwWriteCoord, out uint lpNumberOfCharsWritten);

    [DllImport(Kernel32)]
    private static extern bool SetConsoleCursorPosition(IntPtr hConsoleOutput, COORD dwCursorPosition);

    [DllImport("User32.Dll")]
    private static extern IntPtr GetSystemMenu(IntPtr hWnd, bool bRevert);

    [DllImport("User32.Dll")]
    private static extern bool DeleteMenu(IntPtr hMenu, uint uPosition, uint uFlags);

    /// <summary>
    /// Posting queues the message and returns before it is handled, which is why Shutdown then
    /// polls for the reader's exit.
    /// </summary>
    [DllImport("User32.Dll", EntryPoint = "PostMessageA")]
    private static extern bool PostMessage(IntPtr hWnd, uint Msg, int wParam, int lParam);

    /// <summary>The process's Windows console, through the functions above.</summary>
    private sealed class WindowsConsole : IConsoleDevice
    {
        /// <summary>
        /// The class name in front is needed here and in the forwarders below: the bare name would
        /// bind to this method, which would then call itself without end.
        /// </summary>
        public IntPtr CreateFileA(string fileName, uint desiredAccess, uint shareMode, IntPtr securityAttributes, uint creationDisposition, uint flagsAndAttributes, IntPtr templateFile)
            => ScriptConsole.CreateFileA(fileName, desiredAccess, shareMode, securityAttributes, creationDisposition, flagsAndAttributes, templateFile);

        public bool ReadConsoleA(IntPtr consoleInput, byte[] buffer, uint numberOfCharsToRead, out uint numberOfCharsRead, IntPtr inputControl)
            => ScriptConsole.ReadConsoleA(consoleInput, buffer, numberOfCharsToRead, out numberOfCharsRead, inputControl);

        // The runtime may change the thread's last error between two calls, so this is the code it kept right after the read.
        public uint GetLastError() => (uint)Marshal.GetLastPInvokeError();

        public IntPtr GetConsoleWindow() => ScriptConsole.GetConsoleWindow();

        public bool PostMessage(IntPtr hWnd, uint msg, int wParam, int lParam) => ScriptConsole.PostMessage(hWnd, msg, wParam, lParam);

        public bool FreeConsole() => ScriptConsole.FreeConsole();

        public bool CloseHandle(IntPtr handle) => ScriptConsole.CloseHandle(handle);

        /// <summary>
        /// What the setter throws reaches Init's catch, which unsubscribes the log handler and
        /// clears m_IsInit.
        /// </summary>
        public void SetOutputEncoding(Encoding encoding) => Console.OutputEncoding = encoding;

        /// <summary>
        /// ReadConsoleA returns bytes in the console's input code page, so this must match the
        /// encoding _ReadConsole decodes with, GBK.
        /// </summary>
        public void SetInputEncoding(Encoding encoding) => Console.InputEncoding = encoding;

        /// <summary>
        /// Shutdown tests how this text begins: with "Windows 10" it frees the console before
        /// closing the handles, otherwise after.
        /// </summary>
        public string OperatingSystem => Engine.AppInfo.OperatingSystem;

        /// <summary>
        /// Prompts, log lines and command replies arrive here already encoded as GBK, and none of
        /// them reaches the screen.
        /// </summary>
        public void DropOutput(byte[] bytes)
        {
        }

        public void Sleep(int milliseconds) => Thread.Sleep(milliseconds);
    }
}
