namespace DesktopPlayer;

/// <summary>The desktop player on its own, with the sample package beside it by default.</summary>
internal static class Program
{
    public static int Main(string[] args) => args is [WindowProbe.OPTION] ? WindowProbe.Run() : PlayerHost.Run(args);
}
