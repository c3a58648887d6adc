using System.Text;

/// <summary>
/// What the script console asks of the process's console. The Windows console functions serve by default;
/// tests put a device of their own in their place.
/// </summary>
internal interface IConsoleDevice
{
    IntPtr CreateFileA(string fileName, uint desiredAccess, uint shareMode, IntPtr securityAttributes, uint creationDisposition, uint flagsAndAttributes, IntPtr templateFile);

    bool ReadConsoleA(IntPtr consoleInput, byte[] buffer, uint numberOfCharsToRead, out uint numberOfCharsRead, IntPtr inputControl);

    uint GetLastError();

    IntPtr GetConsoleWindow();

    bool PostMessage(IntPtr hWnd, uint msg, int wParam, int lParam);

    bool FreeConsole();

    bool CloseHandle(IntPtr handle);

    void SetOutputEncoding(Encoding encoding);

    void SetInputEncoding(Encoding encoding);

    /// <summary>The operating system's description, as the engine gives it.</summary>
    string OperatingSystem { get; }

    /// <summary>Where the write step's bytes end: nowhere, as nothing is written to the console.</summary>
    void DropOutput(byte[] bytes);

    void Sleep(int milliseconds);
}
