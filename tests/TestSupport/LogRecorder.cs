/*
 * Collects engine log entries from construction until Dispose, which must be called because the
 * subscription to the static event would otherwise keep the recorder alive and recording.
 * OnMessage adds under a lock, since entries may come from other threads, and Entries hands out a
 * copy. The other queries work on such copies, so two calls in a row may see different logs.
 */
using Engine;

namespace TestSupport;

/// <summary>Records every engine log entry while it lives.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> m_Entries = new();

    public LogRecorder() => EngineLog.MessageLogged += OnMessage;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_Entries)
                return m_Entries.ToList();
        }
    }

    /// <summary>Texts with the launcher's time prefix removed, so tests can compare exact lines.</summary>
    public IReadOnlyList<string> Lines => Entries.Select(e => StripPrefix(e.Text)).ToList();

    public IReadOnlyList<string> LinesAt(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => StripPrefix(e.Text)).ToList();

    public int Count(string line) => Lines.Count(l => l == line);

    public bool Has(string line) => Lines.Contains(line);

    public void Clear()
    {
        lock (m_Entries)
            m_Entries.Clear();
    }

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    /// <summary>Drops a leading "[HotUpdate:HH.mm.ss.fff]" prefix.</summary>
    public static string StripPrefix(string text)
    {
        const string head = "[HotUpdate:";
        // The head has 11 characters and the time 12, so ']' must stand at index 23 and the text
        // resumes at 24. The time's digits are not checked.
        if (text.StartsWith(head, StringComparison.Ordinal) && text.Length >= head.Length + 13 && text[head.Length + 12] == ']')
            return text[(head.Length + 13)..];
        return text;
    }

    private void OnMessage(string text, string stack, LogLevel level)
    {
        lock (m_Entries)
            m_Entries.Add(new LogEntry(text, level));
    }
}

public readonly record struct LogEntry(string Text, LogLevel Level);
