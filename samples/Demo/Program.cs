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

    /// <summary>The demo's usage, then the player's on lines of their own.</summary>
    public static string Usage => USAGE + "\n" + PlayerHost.Usage;

    /// <summary>The port kept for the demo folder is taken; beyond the player's own exit codes.</summary>
    public const int EXIT_PORT_TAKEN = 10;

    private const string DEMO_LOCK_FILE = "demo.lock";

    /// <summary>Read by the game itself from the command line.</summary>
    public const string INSTALL_NEW_PACKAGE = "--install-new-package";

    public static int Main(string[] args)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "demo");
        string? remoteUrl = null;
        string? packageOption = null;
        string? dataOption = null;
        var offline = false;
        var playerArgs = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (args[i] == "--offline")
            {
                offline = true;
                continue;
            }
            if (args[i] == INSTALL_NEW_PACKAGE)
                continue;
            // The player's --package and --data are read here too, so that the folders the demo prints are the ones in use.
            // A package of one's own is run as it is: the demo's own is still built in its usual place.
            if (args[i] is not ("--root" or "--remote-url" or "--package" or "--data"))
            {
                playerArgs.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length)
                return Refuse($"{args[i]} needs a value");
            var (option, value) = (args[i], args[++i]);
            if (option == "--root")
                root = value;
            else if (option == "--package")
                packageOption = value;
            else if (option == "--data")
                dataOption = value;
            else
                remoteUrl = value;
        }
        // Refused before the package is built or the server started.
        if (PlayerHost.CheckOptions(playerArgs) is { } wrong)
            return Refuse(wrong);

        var package = Path.GetFullPath(Path.Combine(root, "package"));
        var packageInUse = packageOption == null ? package : Path.GetFullPath(packageOption);
        var data = Path.GetFullPath(dataOption ?? Path.Combine(root, "persistent"));
        int exitCode;
        // Released before a restart, whose demo takes it again.
        using (var demoLock = TakeDemoLock(root))
        {
            if (demoLock == null)
                return PlayerHost.EXIT_FOLDER_IN_USE;
            DemoServer? server = null;
            if (!offline && remoteUrl == null && !TryStartServer(root, out server))
                return EXIT_PORT_TAKEN;
            exitCode = RunPlayer(server, remoteUrl, package, packageInUse, data, playerArgs);
        }
        if (DemoDevice.UntilRestart is not { } wait)
            return exitCode;
        // What is left of the delay when the run ended before the restart was due.
        Thread.Sleep(wait);
        return DemoDevice.StartAgain(args);
    }

    /// <summary>
    /// One demo per folder: a second one would take the first one's installed package, rebuild the package
    /// under it and serve at its port. Null, said in one line, when another demo holds it.
    /// </summary>
    private static Engine.PlayerFolderLock? TakeDemoLock(string root)
    {
        try
        {
            return Engine.PlayerFolderLock.Take(root, DEMO_LOCK_FILE, Path.GetFullPath(root));
        }
        catch (Engine.FolderInUseException ex)
        {
            Console.Error.WriteLine("demo: " + ex.Message);
            return null;
        }
    }

    private static int RunPlayer(DemoServer? server, string? remoteUrl, string package, string packageInUse, string data, List<string> playerArgs)
    {
        try
        {
            remoteUrl ??= server?.RemoteConfigUrl;
            if (DemoDevice.TakeInstalled(package))
                Console.WriteLine("demo: starting on the package installed by the game");
            else
                DemoPackage.Build(package, AppContext.BaseDirectory, remoteUrl);
            Console.WriteLine($"demo: package {packageInUse}, data {data}, remote configuration {remoteUrl ?? "none (offline)"}");
            DemoDevice.Register();
            // Templates find component types among loaded assemblies only, and the scene names the launcher's.
            return PlayerHost.Run(["--package", packageInUse, "--data", data, .. playerArgs], typeof(HotUpdateBoot).Assembly);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Serves at the port kept under <paramref name="root"/>, or at a free one that is then kept; false, said
    /// in one line, when the kept port is taken, since a server elsewhere is one that nothing saved names.
    /// </summary>
    private static bool TryStartServer(string root, out DemoServer? server)
    {
        var port = ServerPort.Read(root);
        try
        {
            server = DemoServer.StartAsync(Path.Combine(root, "server"), AppContext.BaseDirectory, port: port).GetAwaiter().GetResult();
        }
        catch (IOException) when (port != 0)
        {
            Console.Error.WriteLine($"demo: port {port}, kept for this demo folder in {ServerPort.FileOf(root)}, is taken by another program; end it, or delete that file to serve at a new port");
            server = null;
            return false;
        }
        if (port == 0)
            ServerPort.Remember(root, server.Port);
        return true;
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine("demo: " + message);
        Console.Error.WriteLine(Usage);
        return PlayerHost.EXIT_USAGE;
    }
}
