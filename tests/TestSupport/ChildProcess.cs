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

    /// <summary>Runs <paramref name="file"/>; <paramref name="environment"/> adds variables to (or, when null, removes them from) its environment.</summary>
    public static Result Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Process.Start(StartInfo(file, args, environment))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Only a guard against a hung child; no test measures how long a run takes.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(true);
            throw new TimeoutException($"{file} did not exit within 2 minutes: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Starts a built assembly on <see cref="DotnetHost"/> in <paramref name="workingDirectory"/>, with these
    /// variables added to (or, when null, removed from) its environment.
    /// </summary>
    public static Running StartDll(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, string workingDirectory)
    {
        var info = StartInfo(DotnetHost, [dll, .. args], environment);
        info.WorkingDirectory = workingDirectory;
        return new Running(Process.Start(info)!);
    }

    private static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }
        return info;
    }

    /// <summary>A child that is still running: its output lines as they come, a wait for a line, a kill.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process m_Process;
        private readonly List<string> m_Lines = new();
        private readonly System.Text.StringBuilder m_Errors = new();

        internal Running(Process process)
        {
            m_Process = process;
            process.OutputDataReceived += (_, e) => Add(m_Lines, e.Data);
            process.ErrorDataReceived += (_, e) =>
            {
                lock (m_Errors)
                    m_Errors.AppendLine(e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => m_Process.Id;

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (m_Lines)
                    return m_Lines.ToList();
            }
        }

        public string Errors
        {
            get
            {
                lock (m_Errors)
                    return m_Errors.ToString();
            }
        }

        public bool HasExited => m_Process.HasExited;

        /// <summary>Waits until <paramref name="done"/> holds, checking every few milliseconds; false when the child ended first or the bound passed.</summary>
        public bool WaitUntil(Func<bool> done, TimeSpan bound)
        {
            var end = DateTime.UtcNow + bound;
            while (!done())
            {
                if (m_Process.HasExited || DateTime.UtcNow > end)
                    return done();
                Thread.Sleep(1);
            }
            return true;
        }

        /// <summary>SIGKILL on Unix: the child gets no chance to finish anything.</summary>
        public void Kill() => m_Process.Kill();

        /// <summary>Waits for the end (killing a child that hangs past the bound) and returns its exit code and output.</summary>
        public Result WaitForExit(TimeSpan bound)
        {
            if (!m_Process.WaitForExit(bound))
            {
                m_Process.Kill(true);
                m_Process.WaitForExit();
                throw new TimeoutException($"child {m_Process.Id} did not exit within {bound}; output:\n{string.Join('\n', Lines)}\n{Errors}");
            }
            m_Process.WaitForExit(); // the last output lines arrive after the exit
            return new Result(m_Process.ExitCode, string.Join('\n', Lines), Errors);
        }

        public void Dispose()
        {
            if (!m_Process.HasExited)
                m_Process.Kill(true);
            m_Process.Dispose();
        }

        private static void Add(List<string> lines, string? line)
        {
            if (line == null)
                return;
            lock (lines)
                lines.Add(line);
        }
    }
}
