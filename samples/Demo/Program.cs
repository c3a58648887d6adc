using DesktopPlayer;
using HotUpdate;

namespace Demo;

/// <summary>
/// The demo: builds the installed package of the demo game and runs the desktop player on it, with the
/// launcher built in. By default the demo also serves the game's remote configuration and version list
/// on loopback, so the launcher runs its remote checks. Every option but its own goes to the player
/// (--headless, --run-seconds N, ...).
/// </summary>
internal static class Program
{
    public const string USAGE = """
        usage: Demo [--root DIR] [--remote-url URL | --offline] [--install-new-package] [player options]
          --root DIR        where the package, the persistent data folder and the served files go
                            (default: demo/ beside the demo)
          --remote-url URL  run the remote checks against the remote configuration at URL instead of the
                            demo's own server
          --offline         no remote checks: the package's configuration turns them off
          --install-new-package
                            the game takes the new package its servers offer as soon as it is up, as
                            its button does
          --help            show this text and stop
        player options:
        """;

    /// <summary>Read by the game itself from the command line.</summary>
    public const string INSTALL_NEW_PACKAGE = "--install-new-package";

    public static int Main(string[] args)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "demo");
        string? remoteUrl = null;
        var offline = false;
        var playerArgs = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--help" or "-h")
            {
                Console.WriteLine(USAGE + PlayerHost.Usage);
                return 0;
            }
            if (args[i] == "--offline")
            {
                offline = true;
                continue;
            }
            if (args[i] == INSTALL_NEW_PACKAGE)
                continue;
            if (args[i] is not ("--root" or "--remote-url"))
            {
                playerArgs.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length)
                return Refuse($"{args[i]} needs a value");
            if (args[i] == "--root")
                root = args[++i];
            else
                remoteUrl = args[++i];
        }
        // Refused before the package is built or the server started.
        if (PlayerHost.CheckOptions(playerArgs) is { } wrong)
            return Refuse(wrong);

        var package = Path.GetFullPath(Path.Combine(root, "package"));
        var data = Path.GetFullPath(Path.Combine(root, "persistent"));
        int.TryParse(Environment.GetEnvironmentVariable(DemoDevice.PORT_VARIABLE), out var port);
        var server = offline || remoteUrl != null ? null : StartServer(Path.Combine(root, "server"), port);
        int exitCode;
        try
        {
            remoteUrl ??= server?.RemoteConfigUrl;
            if (DemoDevice.TakeInstalled(package))
                Console.WriteLine("demo: starting on the package installed by the game");
            else
                DemoPackage.Build(package, AppContext.BaseDirectory, remoteUrl);
            Console.WriteLine($"demo: package {package}, data {data}, remote configuration {remoteUrl ?? "none (offline)"}");
            DemoDevice.Register();
            // Templates find component types among loaded assemblies only, and the scene names the launcher's.
            exitCode = PlayerHost.Run(["--package", package, "--data", data, .. playerArgs], typeof(HotUpdateBoot).Assembly);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        if (DemoDevice.RestartDelay is not { } delay)
            return exitCode;
        Console.WriteLine($"demo: the game asked for a restart; starting again in {delay} ms");
        Thread.Sleep(delay);
        return DemoDevice.StartAgain(args, server?.Port);
    }

    /// <summary>A restarted demo serves at its former port, which the installed package names; at a free one when that is taken.</summary>
    private static DemoServer StartServer(string folder, int port)
    {
        try
        {
            return DemoServer.StartAsync(folder, AppContext.BaseDirectory, port: port).GetAwaiter().GetResult();
        }
        catch (IOException ex) when (port != 0)
        {
            Console.WriteLine($"demo: cannot serve at port {port} again ({ex.Message}); serving at a free port, which the installed package does not name");
            return StartServer(folder, 0);
        }
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine("demo: " + message);
        Console.Error.WriteLine(USAGE + PlayerHost.Usage);
        return PlayerHost.EXIT_USAGE;
    }
}
