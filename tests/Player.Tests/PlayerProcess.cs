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

    /// <summary>Why the window cannot be driven from outside here, or null when it can (xdotool on a display).</summary>
    public static string? NoRemoteControlReason()
        => NoDisplayReason() ?? (VirtualDisplay.FindOnPath("xdotool") == null ? "xdotool is not installed (Debian package xdotool)" : null);

    /// <summary>
    /// Runs the player with a window and, once the window is open, the shell <paramref name="script"/> beside
    /// it on the same display, with WID set to the window's id. The player's exit code is the result's.
    /// </summary>
    public static ChildProcess.Result RunWindowedWith(string script, string dataFolder, params string[] args)
    {
        var log = Path.Combine(Engine.PlayerOptions.PlayerDataFolderOf(dataFolder), "player.log");
        var driver = $$"""
            "$0" "$@" & player=$!
            for i in $(seq 1200); do grep -q '\[Info\] player: window .* opened' "{{log}}" 2>/dev/null && break; sleep 0.1; done
            WID=$(xdotool search --name '^HotUpdateLauncher$' | head -n 1)
            {{script}}
            wait $player
            """;
        string[] command = ["-c", driver, ChildProcess.DotnetHost, PlayerDll, "--data", dataFolder, .. args];
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return ChildProcess.Run("bash", command);
        return ChildProcess.Run(VirtualDisplay.FindOnPath("xvfb-run")!, [.. VirtualDisplay.XvfbRunOptions("1600x1000"), "bash", .. command]);
    }
}
