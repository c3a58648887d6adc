using System.Reflection;
using Engine;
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
    public const string USAGE = "usage: Demo [--root DIR] [--remote-url URL | --offline] [player options]\n  --root DIR   where the package, the persistent data folder and the served files go (default: demo/ beside the demo)\n  --remote-url URL   run the remote checks against the remote configuration at URL instead of the demo's own server\n  --offline   no remote checks: the package's configuration turns them off";

    public static int Main(string[] args)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "demo");
        string? remoteUrl = null;
        var offline = false;
        var playerArgs = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--offline")
            {
                offline = true;
                continue;
            }
            if (args[i] is not ("--root" or "--remote-url"))
            {
                playerArgs.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"demo: {args[i]} needs a value");
                Console.Error.WriteLine(USAGE);
                return 2;
            }
            if (args[i] == "--root")
                root = args[++i];
            else
                remoteUrl = args[++i];
        }

        var package = Path.GetFullPath(Path.Combine(root, "package"));
        var data = Path.GetFullPath(Path.Combine(root, "persistent"));
        var server = offline || remoteUrl != null ? null : DemoServer.StartAsync(Path.Combine(root, "server"), AppContext.BaseDirectory).GetAwaiter().GetResult();
        try
        {
            remoteUrl ??= server?.RemoteConfigUrl;
            DemoPackage.Build(package, AppContext.BaseDirectory, remoteUrl);
            Console.WriteLine($"demo: package {package}, data {data}, remote configuration {remoteUrl ?? "none (offline)"}");
            return RunPlayer(["--package", package, "--data", data, .. playerArgs]);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunPlayer(string[] args)
    {
        // Templates find component types among loaded assemblies only, and the scene names the launcher's.
        TypeRegistry.AddModule(typeof(HotUpdateBoot).Assembly);
        var main = Assembly.Load(new AssemblyName("Player")).EntryPoint!;
        return (int)main.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [args], null)!;
    }
}
