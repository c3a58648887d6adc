using Engine;

namespace DesktopPlayer;

/// <summary>The desktop player: runs the package's scene in a window, or headless with the same frame loop.</summary>
internal static class Program
{
    /// <summary>Frames run before a run ends, so that a screenshot shows a settled scene.</summary>
    private const int MIN_FRAMES = 3;

    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException ex)
        {
            Console.Error.WriteLine("player: " + ex.Message);
            Console.Error.WriteLine(HostOptions.USAGE);
            return 2;
        }

        InputScript? script = null;
        if (options.InputFile != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.InputFile));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"player: input script {options.InputFile}: {ex.Message}");
                return 2;
            }
        }

        var player = new Engine.Player(PlayerOptionsFrom(options));
        LogSink log;
        try
        {
            log = LogSink.Open(player.Options.PersistentDataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"player: cannot write {LogSink.FILE_NAME} in {player.Options.PersistentDataFolder}: {ex.Message}");
            return 2;
        }
        using var logFile = log;
        EngineLog.MessageLogged += log.Write;
        EngineLog.Info($"player: {player.Options.Platform}, package {player.Options.PackageFolder}, data {player.Options.PersistentDataFolder}, log {log.FilePath}");
        LoadScene(player, options.Scene);

        using var window = options.Headless ? null : DesktopWindow.Open(player);
        if (window == null && !options.Headless)
            return 1;
        var pacer = new FramePacer(player);
        var end = player.Clock.RealTimeSinceStartup + (options.RunSeconds ?? double.PositiveInfinity);
        var frames = 0;
        while (!(window?.CloseRequested ?? false) && (frames < MIN_FRAMES || (player.Clock.RealTimeSinceStartup < end && !(script?.IsDone ?? false))))
        {
            window?.HandleInput();
            if (script != null)
                window?.Play(script);
            player.Tick();
            if (window != null)
                window.Draw();
            else
                pacer.Wait();
            frames++;
        }

        if (options.Screenshot != null)
        {
            if (window != null)
                window.SaveScreenshot(options.Screenshot);
            else
                EngineLog.Warning("player: --screenshot needs a window; none is taken with --headless");
        }
        player.Shutdown();
        var exitCode = 0;
        if (script is { IsDone: false })
        {
            EngineLog.Error($"player: the run ended before the input script did, at {script.Position}");
            exitCode = 1;
        }
        EngineLog.Info($"player: stopped after {frames} frames");
        EngineLog.MessageLogged -= log.Write;
        return exitCode;
    }

    private static PlayerOptions PlayerOptionsFrom(HostOptions options)
    {
        var playerOptions = new PlayerOptions { Platform = options.Platform };
        if (options.PackageFolder != null)
            playerOptions.PackageFolder = Path.GetFullPath(options.PackageFolder);
        if (options.DataFolder != null)
            playerOptions.PersistentDataFolder = Path.GetFullPath(options.DataFolder);
        return playerOptions;
    }

    /// <summary>A scene that cannot be loaded is logged; the player goes on with an empty scene.</summary>
    private static void LoadScene(Engine.Player player, string name)
    {
        try
        {
            player.LoadScene(Template.Parse(PackageFiles.ReadAllText(name), name));
            EngineLog.Info($"player: scene {name} loaded");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TemplateException)
        {
            EngineLog.Error($"player: scene {name} could not be loaded, running an empty scene: {ex.Message}");
        }
    }
}
