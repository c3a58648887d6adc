using System.Diagnostics;

namespace Engine;

/// <summary>The engine's log. Every entry raises <see cref="MessageLogged"/>; hosts and tests subscribe.</summary>
public static class EngineLog
{
    /// <summary>
    /// Raised for every entry, from whatever thread logged it, with its text, a stack trace and its level.
    /// Info entries carry an empty stack trace: taking one costs tens of microseconds, and the launcher logs
    /// a line per file it handles.
    /// </summary>
    public static event Action<string, string, LogLevel>? MessageLogged;

    public static void Info(object? message) => Write(message, LogLevel.Info);

    public static void Warning(object? message) => Write(message, LogLevel.Warning);

    public static void Error(object? message) => Write(message, LogLevel.Error);

    /// <summary>Logs an exception; the context names the object the entry points to.</summary>
    public static void Exception(Exception ex, object? context = null)
    {
        var text = $"{ex.GetType().FullName}: {ex.Message}";
        if (context != null)
            text += $" (in {Describe(context)})";
        Raise(text, ex.StackTrace ?? string.Empty, LogLevel.Exception);
    }

    private static void Write(object? message, LogLevel level)
    {
        if (MessageLogged == null)
            return;
        Raise(message?.ToString() ?? "Null", level == LogLevel.Info ? string.Empty : CallerStack(), level);
    }

    private static void Raise(string text, string stack, LogLevel level)
    {
        var handlers = MessageLogged;
        if (handlers == null)
            return;
        foreach (Action<string, string, LogLevel> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(text, stack, level);
            }
            catch
            {
                // A failing listener must not break the code that logs.
            }
        }
        CrashPoint.Reach("log", text);
    }

    private static string Describe(object context) => context switch
    {
        Component c when c.IsAlive => $"{c.GetType().Name} on {c.Object.PathInTree}",
        SceneObject o => o.PathInTree,
        _ => context.ToString() ?? context.GetType().Name,
    };

    // The log's own frames are dropped by type rather than counted, since the JIT may inline some of them.
    private static string CallerStack()
        => new StackTrace(new StackTrace(false).GetFrames().SkipWhile(f => f.GetMethod()?.DeclaringType == typeof(EngineLog))).ToString();
}
