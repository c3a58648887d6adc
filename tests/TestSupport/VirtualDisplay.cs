using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Runs a built program with a window: on the display there is, else on a virtual one that xvfb-run makes.</summary>
public static class VirtualDisplay
{
    /// <summary>Why no window can be had here, or null when one can (a display, or xvfb-run to make one).</summary>
    public static string? NoDisplayReason()
    {
        if (NoDrawingLibraryReason() is { } reason)
            return reason;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        return FindOnPath("xvfb-run") == null ? "no DISPLAY is set and xvfb-run is not installed (Debian package xvfb)" : null;
    }

    /// <summary>
    /// Why the drawing library does not load in this process, or null when it does: a package without a native
    /// build for this platform (linux-arm64, say), where a program can only refuse its window.
    /// </summary>
    public static string? NoDrawingLibraryReason()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(VirtualDisplay).Assembly, null, out var library))
            return $"the drawing library has no loadable native build here ({RuntimeInformation.RuntimeIdentifier})";
        NativeLibrary.Free(library);
        return null;
    }

    /// <summary>Runs a built assembly on <see cref="ChildProcess.DotnetHost"/> with a window.</summary>
    public static ChildProcess.Result RunDll(string dll, params string[] args)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return ChildProcess.RunDll(dll, args);
        return ChildProcess.Run(FindOnPath("xvfb-run")!, [.. XvfbRunOptions("1280x800"), ChildProcess.DotnetHost, dll, .. args]);
    }

    /// <summary>
    /// Runs a built assembly with a window and, once its window is open, the shell <paramref name="script"/>
    /// beside it on the same display, with WID set to the window's id and OUT to a file of what the program
    /// has written so far; the script's <c>awaits TEXT</c> waits until that holds TEXT (false when the program
    /// ended first). The program's exit code is the result's.
    /// </summary>
    public static ChildProcess.Result RunDllWith(string dll, string script, params string[] args)
    {
        // The window is found by the program's process id: another program on the same display has the same title.
        var driver = $$"""
            OUT=$(mktemp); trap 'rm -f "$OUT"' EXIT
            "$0" "$@" > >(tee "$OUT") & program=$!
            awaits() { while kill -0 $program 2>/dev/null; do grep -qF -- "$1" "$OUT" && return 0; sleep 0.1; done; grep -qF -- "$1" "$OUT"; }
            while kill -0 $program 2>/dev/null; do WID=$(xdotool search --onlyvisible --pid $program) && break; sleep 0.1; done
            {{script}}
            wait $program
            """;
        string[] command = ["-c", driver, ChildProcess.DotnetHost, dll, .. args];
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return ChildProcess.Run("bash", command);
        return ChildProcess.Run(FindOnPath("xvfb-run")!, [.. XvfbRunOptions("1600x1000"), "bash", .. command]);
    }

    /// <summary>Why a window cannot be driven from outside here, or null when it can (xdotool on a display).</summary>
    public static string? NoRemoteControlReason()
        => NoDisplayReason() ?? (FindOnPath("xdotool") == null ? "xdotool is not installed (Debian package xdotool)" : null);

    /// <summary>
    /// Options of xvfb-run for a screen of <paramref name="size"/> pixels, and more options of the X server. Each run starts its search for a
    /// free display at a number of its own: test processes running at once would otherwise all take the
    /// first free number, share one display, and lose it when the first of them ends. The server does not
    /// reset when its last client leaves: a reset signals xvfb-run, which then now and then fails its own
    /// clean-up with exit code 5 in place of the program's.
    /// </summary>
    public static string[] XvfbRunOptions(string size, string serverOptions = "")
    {
        var first = 100 + Environment.ProcessId % 1000 * 10 + Interlocked.Increment(ref s_Runs) % 10;
        return ["-a", "-n", first.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", $"-screen 0 {size}x24 -noreset {serverOptions}".TrimEnd()];
    }

    private static int s_Runs;

    public static string? FindOnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
