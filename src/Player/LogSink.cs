using System.Text;
using Engine;

namespace DesktopPlayer;

/// <summary>Writes every log entry to standard output, one line each, and to the player's log file with stack traces.</summary>
internal sealed class LogSink : IDisposable
{
    public const string FILE_NAME = "player.log";

    private readonly StreamWriter m_File;
    private readonly object m_Lock = new();
    private bool m_Closed;

    private LogSink(StreamWriter file) => m_File = file;

    public string FilePath => ((FileStream)m_File.BaseStream).Name;

    /// <summary>Starts a fresh log file in <paramref name="folder"/>; the last run's log is replaced.</summary>
    public static LogSink Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var stream = new FileStream(Path.Combine(folder, FILE_NAME), FileMode.Create, FileAccess.Write, FileShare.Read);
        return new LogSink(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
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
            m_File.WriteLine(entry);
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
            m_File.Dispose();
        }
    }
}
