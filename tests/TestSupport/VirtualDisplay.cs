namespace TestSupport;

/// <summary>Runs a built program with a window: on the display there is, else on a virtual one that xvfb-run makes.</summary>
public static class VirtualDisplay
{
    /// <summary>Why no window can be had here, or null when one can (a display, or xvfb-run to make one).</summary>
    public static string? NoDisplayReason()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        return FindOnPath("xvfb-run") == null ? "no DISPLAY is set and xvfb-run is not installed (Debian package xvfb)" : null;
    }

    /// <summary>Runs a built assembly on <see cref="ChildProcess.DotnetHost"/> with a window.</summary>
    public static ChildProcess.Result RunDll(string dll, params string[] args)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return ChildProcess.RunDll(dll, args);
        return ChildProcess.Run(FindOnPath("xvfb-run")!, ["-a", "-s", "-screen 0 1280x800x24", ChildProcess.DotnetHost, dll, .. args]);
    }

    public static string? FindOnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
