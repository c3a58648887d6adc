using System.Diagnostics;

namespace Engine;

/// <summary>The engine's log. Every entry raises <see cref="MessageLogged"/>; hosts and tests subscribe.</summary>
public static class EngineLog
{
    /// <summary>Raised for every entry with its text, a stack trace and its level.</summary>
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

    private static void Write(object? message, LogLevel level) => Raise(message?.ToString() ?? "Null", CallerStack(), level);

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
    }

    private static string Describe(object context) => context switch
    {
        Component c when c.IsAlive => $"{c.GetType().Name} on {c.Object.PathInTree}",
        SceneObject o => o.PathInTree,
        _ => context.ToString() ?? context.GetType().Name,
    };

    private static string CallerStack() => MessageLogged == null ? string.Empty : new StackTrace(3, false).ToString();
}
