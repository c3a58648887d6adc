using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>
/// Whether a window with OpenGL can be opened, tried by a short child process of the player's own that opens
/// a hidden window: where there is no display or no OpenGL the drawing library crashes inside its window
/// opening, which the child may do and the player may not.
/// </summary>
internal static class WindowProbe
{
    /// <summary>The player's hidden option that makes it the probe.</summary>
    public const string OPTION = "--probe-window";

    private const int SECONDS_BOUND = 30;

    /// <summary>Null when the probe opened its window; else why no window can be had.</summary>
    public static string? WhyNoWindow()
    {
        Process probe;
        try
        {
            probe = Process.Start(StartInfo())!;
        }
        catch (Win32Exception ex)
        {
            return $"the window probe could not be started: {ex.Message}";
        }
        using (probe)
        {
            var output = probe.StandardOutput.ReadToEndAsync();
            _ = probe.StandardError.ReadToEndAsync();
            if (!probe.WaitForExit(TimeSpan.FromSeconds(SECONDS_BOUND)))
            {
                probe.Kill();
                return $"the window probe did not end within {SECONDS_BOUND} s";
            }
            probe.WaitForExit();
            if (probe.ExitCode == 0)
                return null;
            // The probe's exit code is a crash's as often as its own: the drawing library's words tell the cause.
            return output.Result.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
                ? "the windowing system could not be reached (no display?)"
                : "no window with OpenGL could be made (no OpenGL?)";
        }
    }

    /// <summary>The probe itself, in the child: exit code 0 when a hidden window opened; the drawing library's warnings on standard output.</summary>
    public static int Run()
    {
        // A crash is the expected answer on a machine without OpenGL, not worth a core file.
        if (OperatingSystem.IsLinux())
        {
            var none = new RLimit { Current = 0, Maximum = 0 };
            setrlimit(RLIMIT_CORE, ref none);
        }
        EngineLog.MessageLogged += (text, _, _) => Console.Out.WriteLine(text);
        RaylibLog.Attach();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1, 1, "");
        if (!Raylib.IsWindowReady())
            return 1;
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The player itself with the probe's option, on the dotnet host that runs this process or as its own executable.</summary>
    private static ProcessStartInfo StartInfo()
    {
        var dll = typeof(WindowProbe).Assembly.Location;
        var host = Environment.ProcessPath;
        var info = host != null && Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? new ProcessStartInfo(host, [dll, OPTION])
            : new ProcessStartInfo(Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null), [OPTION]);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        return info;
    }

    private const int RLIMIT_CORE = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "setrlimit")]
    private static extern int setrlimit(int resource, ref RLimit limit);
}
