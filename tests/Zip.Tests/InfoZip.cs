using System.Diagnostics;

namespace Vela.ZipLib.Tests;

/// <summary>The Info-ZIP <c>zip</c> command, when the machine has it.</summary>
public static class InfoZip
{
    public const string MISSING = "Info-ZIP 'zip' is not on PATH (Debian: apt-get install zip)";

    public static readonly string? Command = FindOnPath("zip");

    /// <summary>Runs zip in <paramref name="folder"/>; with <paramref name="stdout"/> set, its output goes there through a pipe.</summary>
    public static void Run(string folder, string arguments, Stream? stdout = null)
    {
        var start = new ProcessStartInfo(Command ?? throw new InvalidOperationException(MISSING), arguments)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = stdout != null,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        if (stdout != null)
            process.StandardOutput.BaseStream.CopyTo(stdout);
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"zip {arguments} exited with {process.ExitCode}: {errors.Result}");
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

/// <summary>A theory that is skipped, with the reason, where Info-ZIP is not installed.</summary>
public sealed class InfoZipTheoryAttribute : TheoryAttribute
{
    public InfoZipTheoryAttribute()
    {
        if (InfoZip.Command == null)
            Skip = InfoZip.MISSING;
    }
}
