using TestSupport;

namespace DesktopPlayer.Tests;

/// <summary>Runs the built player (copied beside the tests by the project reference) as its own process.</summary>
internal static class PlayerProcess
{
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Player.dll");

    public static string SamplePackage => Path.Combine(AppContext.BaseDirectory, "Package");

    /// <summary>Why no window can be had here, or null when one can (a display, or xvfb-run to make one).</summary>
    public static string? NoDisplayReason() => VirtualDisplay.NoDisplayReason();

    public static ChildProcess.Result Run(params string[] args) => ChildProcess.RunDll(PlayerDll, args);

    /// <summary>Runs the player with a window: on the display there is, else on a virtual one.</summary>
    public static ChildProcess.Result RunWindowed(params string[] args) => VirtualDisplay.RunDll(PlayerDll, args);
}
