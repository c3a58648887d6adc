using Engine;

namespace HotUpdate;

/// <summary>The launcher's logger: every line starts with the launcher's name and the local time.</summary>
public class SimpleLog
{
    /// <summary>The local time the prefix shows; tests set a fixed one.</summary>
    internal static Func<DateTime> LocalTime { get; set; } = () => DateTime.Now;

    private static string Prefix => string.Format("[HotUpdate:{0:HH.mm.ss.fff}]", LocalTime());

    public static void Log(string? strMsg) => EngineLog.Info(Prefix + strMsg);

    public static void LogWarning(string? strMsg) => EngineLog.Warning(Prefix + strMsg);

    public static void LogError(string? strMsg) => EngineLog.Error(Prefix + strMsg);

    public static void LogException(Exception ex)
    {
        EngineLog.Warning(Prefix + "Exception Occurred:");
        EngineLog.Exception(ex);
    }

    public static void LogException(Exception ex, object? context)
    {
        EngineLog.Warning(Prefix + "Exception Occurred:");
        EngineLog.Exception(ex, context);
    }
}
