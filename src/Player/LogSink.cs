using System.Text;
using Engine;

namespace DesktopPlayer;

/// <summary>
/// Writes every log entry to standard output, one line each, and to the player's log file with stack traces.
/// The file is a help, not a precondition: when it cannot be opened or written, one warning says so on the
/// console and the entries go on to the console only.
/// </summary>
internal sealed class LogSink : IDisposable
{
    public const string FILE_NAME = "player.log";

    private readonly string m_Folder;
    private readonly object m_Lock = new();
    private StreamWriter? m_File;
    private bool m_Closed;

    private LogSink(string folder, StreamWriter? file)
    {
        m_Folder = folder;
        m_File = file;
    }

    /// <summary>The log file's path; null when the entries reach the console only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Starts a fresh log file in <paramref name="folder"/>; the last run's log is replaced.</summary>
    public static LogSink Open(string folder)
    {
        var path = Path.Combine(folder, FILE_NAME);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new LogSink(folder, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }) { FilePath = path };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var sink = new LogSink(folder, null);
            sink.WarnConsoleOnly(ex);
            return sink;
        }
    }

    /// <summary>Handler for <see cref="EngineLog.MessageLogged"/>; entries come from the main thread and from background work.</summary>
    public void Write(string text, string stackTrace, LogLevel level)
    {
        var entry = Format(text, stackTrace, level);
        lock (m_Lock)
        {
            // Background work may still log while the player shuts down.
            if (m_Closed)
                return;
            // One line per entry on the console; the file keeps the stack traces.
            Console.Out.WriteLine(Format(text, "", level));
            if (m_File == null)
                return;
            try
            {
                m_File.WriteLine(entry);
            }
            catch (IOException ex)
            {
                CloseFile();
                WarnConsoleOnly(ex);
            }
        }
    }

    /// <summary>One line per entry; errors and exceptions carry their stack trace below it.</summary>
    public static string Format(string text, string stackTrace, LogLevel level)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}";
        var withStack = level is LogLevel.Error or LogLevel.Exception && !string.IsNullOrWhiteSpace(stackTrace);
        return withStack ? line + Environment.NewLine + stackTrace.TrimEnd() : line;
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Closed = true;
            CloseFile();
        }
    }

    private void WarnConsoleOnly(Exception ex)
    {
        FilePath = null;
        Console.Out.WriteLine(Format($"player: {FILE_NAME} cannot be written in {m_Folder}: {ex.Message}; the log goes to the console only", "", LogLevel.Warning));
    }

    /// <summary>Closes the file; what a full disk kept in its buffers is lost, which only the log would have held.</summary>
    private void CloseFile()
    {
        try
        {
            m_File?.Dispose();
        }
        catch (IOException)
        {
        }
        m_File = null;
    }
}
