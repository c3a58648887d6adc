using System.Runtime.InteropServices;
using TestSupport;

namespace DesktopPlayer.Tests;

/// <summary>Runs the built player (copied beside the tests by the project reference) as its own process.</summary>
internal static class PlayerProcess
{
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Player.dll");

    public static string SamplePackage => Path.Combine(AppContext.BaseDirectory, "Package");

    /// <summary>
    /// Copies the built player (its assemblies, drawing library and sample package) into
    /// <paramref name="folder"/>, so that a test can break the copy's drawing library; the copy's Player.dll.
    /// </summary>
    public static string CopyPlayer(string folder)
    {
        string[] files = ["Player.dll", "Player.deps.json", "Player.runtimeconfig.json", "Engine.dll", "Raylib-cs.dll", RelativeDrawingLibrary];
        foreach (var file in files.Concat(Directory.EnumerateFiles(SamplePackage, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(AppContext.BaseDirectory, f))))
        {
            var target = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(AppContext.BaseDirectory, file), target);
        }
        return Path.Combine(folder, "Player.dll");
    }

    /// <summary>The drawing library of the player whose Player.dll is <paramref name="playerDll"/> (Linux).</summary>
    public static string DrawingLibraryOf(string playerDll) => Path.Combine(Path.GetDirectoryName(playerDll)!, RelativeDrawingLibrary);

    private static string RelativeDrawingLibrary => Path.Combine("runtimes", RuntimeInformation.RuntimeIdentifier, "native", "libraylib.so");

    /// <summary>Why no window can be had here, or null when one can (a display, or xvfb-run to make one).</summary>
    public static string? NoDisplayReason() => VirtualDisplay.NoDisplayReason();

    public static ChildProcess.Result Run(params string[] args) => ChildProcess.RunDll(PlayerDll, args);

    /// <summary>Runs the player with a window: on the display there is, else on a virtual one.</summary>
    public static ChildProcess.Result RunWindowed(params string[] args) => VirtualDisplay.RunDll(PlayerDll, args);

    /// <summary>Why the window cannot be driven from outside here, or null when it can (xdotool on a display).</summary>
    public static string? NoRemoteControlReason() => VirtualDisplay.NoRemoteControlReason();

    /// <summary>
    /// Runs the player with a window and, once the window is open, the shell <paramref name="script"/> beside
    /// it on the same display, with WID set to the window's id. The player's exit code is the result's.
    /// </summary>
    public static ChildProcess.Result RunWindowedWith(string script, string dataFolder, params string[] args)
        => VirtualDisplay.RunDllWith(PlayerDll, script, ["--data", dataFolder, .. args]);
}
