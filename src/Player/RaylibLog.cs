using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>Sends the drawing library's own warnings and errors to the engine log, so that they reach player.log.</summary>
internal static class RaylibLog
{
    public static unsafe void Attach()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Write(int level, sbyte* format, sbyte* args)
    {
        var text = "raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        if (level >= (int)TraceLogLevel.Error)
            EngineLog.Error(text);
        else
            EngineLog.Warning(text);
    }
}
