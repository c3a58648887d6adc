using System.Reflection;
using Engine;
using HotUpdate;

namespace Demo;

/// <summary>
/// The demo: builds the installed package of the demo game and runs the desktop player on it, with the
/// launcher built in. Every option but --root goes to the player (--headless, --run-seconds N, ...).
/// </summary>
internal static class Program
{
    public const string USAGE = "usage: Demo [--root DIR] [--remote-url URL] [player options]\n  --root DIR   where the package and the persistent data folder go (default: demo/ beside the demo)\n  --remote-url URL   turn the remote checks on, with the remote configuration at URL";

    public static int Main(string[] args)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "demo");
        string? remoteUrl = null;
        var playerArgs = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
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
        DemoPackage.Build(package, AppContext.BaseDirectory, remoteUrl);
        Console.WriteLine($"demo: package {package}, data {data}");
        return RunPlayer(["--package", package, "--data", data, .. playerArgs]);
    }

    private static int RunPlayer(string[] args)
    {
        // Templates find component types among loaded assemblies only, and the scene names the launcher's.
        TypeRegistry.AddModule(typeof(HotUpdateBoot).Assembly);
        var main = Assembly.Load(new AssemblyName("Player")).EntryPoint!;
        return (int)main.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [args], null)!;
    }
}
