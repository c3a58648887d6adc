using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs a program as a process of its own and collects what it wrote.</summary>
public static class ChildProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The dotnet host running the tests, so that a child runs on the same runtime; else the one on PATH.</summary>
    public static string DotnetHost { get; } =
        Environment.ProcessPath is { } current && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";

    /// <summary>Runs a built assembly on <see cref="DotnetHost"/>.</summary>
    public static Result RunDll(string dll, params string[] args) => Run(DotnetHost, [dll, .. args]);

    public static Result Run(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Only a guard against a hung child; no test measures how long a run takes.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(true);
            throw new TimeoutException($"{file} did not exit within 2 minutes: {string.Join(' ', info.ArgumentList)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
