using System.Diagnostics;

namespace DesktopPlayer.Tests;

/// <summary>Runs the built player (copied beside the tests by the project reference) as its own process.</summary>
internal static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Player.dll");

    public static string SamplePackage => Path.Combine(AppContext.BaseDirectory, "Package");

    /// <summary>Why no window can be had here, or null when one can (a display, or xvfb-run to make one).</summary>
    public static string? NoDisplayReason()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        return FindOnPath("xvfb-run") == null ? "no DISPLAY is set and xvfb-run is not installed (Debian package xvfb)" : null;
    }

    public static Result Run(params string[] args) => Start(DotnetHost(), [PlayerDll, .. args]);

    /// <summary>Runs the player with a window: on the display there is, else on a virtual one.</summary>
    public static Result RunWindowed(params string[] args)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Run(args);
        return Start(FindOnPath("xvfb-run")!, ["-a", "-s", "-screen 0 1280x800x24", DotnetHost(), PlayerDll, .. args]);
    }

    private static Result Start(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Only a guard against a hung player; no test measures how long a run takes.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(true);
            throw new TimeoutException($"the player did not stop: {string.Join(' ', info.ArgumentList)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        return current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }

    private static string? FindOnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
