using DesktopPlayer;
using Engine;
using HotUpdate;

namespace UpdatePlayer;

/// <summary>
/// The desktop player with the launcher built in, on a package made beforehand, for tests that kill it: it
/// exits with 0 as soon as the game's boot object is made, so that what the update left can be compared.
/// Its arguments are the player's.
/// </summary>
public static class Program
{
    public const string BOOTED_LINE = "update-player: game booted";

    public const string GAME_BOOT_LINE = "加载游戏层GameBoot预制完成";

    public static int Main(string[] args)
    {
        EngineLog.MessageLogged += (text, _, _) =>
        {
            if (!text.Contains(GAME_BOOT_LINE, StringComparison.Ordinal))
                return;
            Console.WriteLine(BOOTED_LINE);
            Environment.Exit(0);
        };
        // The scene names the launcher's component types.
        return PlayerHost.Run(args, typeof(HotUpdateBoot).Assembly);
    }
}
