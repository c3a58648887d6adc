using System.Reflection;
using Engine;

namespace DesktopPlayer;

/// <summary>
/// The desktop player as a program runs it: reads the player's options, then runs the package's scene in a
/// window, or headless with the same frame loop. The player's own program and the demo start it here.
/// </summary>
public static class PlayerHost
{
    /// <summary>No window could be opened, or the run ended before its input script or awaited log text.</summary>
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;
    /// <summary>A step of the host itself failed (an input script's target not on screen, say); the error is logged.</summary>
    public const int EXIT_HOST_ERROR = 4;

    /// <summary>Another player runs on the same data folder.</summary>
    public const int EXIT_FOLDER_IN_USE = 3;

    /// <summary>Frames run before a run ends, and after the awaited log text, so that a screenshot shows a settled scene.</summary>
    private const int MIN_FRAMES = 3;

    /// <summary>The player's options, for a host's own help text.</summary>
    public static string Usage => HostOptions.USAGE;

    /// <summary>What is wrong with the player's options, or null when the player can run with them.</summary>
    public static string? CheckOptions(IReadOnlyList<string> args)
    {
        try
        {
            HostOptions.Parse(args);
            return null;
        }
        catch (HostOptionsException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// Runs the player with <paramref name="args"/> until its window closes or its run ends; templates also
    /// find component types in <paramref name="modules"/>. The exit code: 0, or one of the EXIT_ constants.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, params Assembly[] modules)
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
            return EXIT_USAGE;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.USAGE);
            return 0;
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
                return EXIT_USAGE;
            }
        }
        foreach (var module in modules)
            TypeRegistry.AddModule(module);

        var playerOptions = PlayerOptionsFrom(options);
        var player = new Engine.Player(playerOptions);
        player.MakeCurrent();
        string? unlocked;
        try
        {
            // Before the log file is opened: a second player would start it afresh under the first one.
            unlocked = player.TakeFolderLock();
        }
        catch (FolderInUseException ex)
        {
            Console.Error.WriteLine("player: " + ex.Message);
            return EXIT_FOLDER_IN_USE;
        }
        // Subscribed before the player's stores open, so that what they report reaches the console and the file.
        using var log = LogSink.Open(playerOptions.PlayerDataFolder);
        EngineLog.MessageLogged += log.Write;
        if (unlocked != null)
            EngineLog.Error(unlocked);
        try
        {
            player.StartServices();
            return RunFrames(player, options, script, log);
        }
        catch (Exception ex)
        {
            // A fault of the host's own steps (the input script, the window) ends the run, not the process.
            EngineLog.Exception(ex, "the player host");
            return EXIT_HOST_ERROR;
        }
        finally
        {
            // Also on a window that did not open or a failing frame: no transfer outlives the run.
            player.Shutdown();
            EngineLog.MessageLogged -= log.Write;
        }
    }

    private static int RunFrames(Engine.Player player, HostOptions options, InputScript? script, LogSink log)
    {
        using var awaited = new AwaitedLogText(options.RunUntil);
        EngineLog.Info($"player: {player.Options.Platform}, package {player.Options.PackageFolder}, data {player.Options.PersistentDataFolder}, log {log.FilePath ?? "console only"}");
        LoadScene(player, options.Scene);

        using var window = options.Headless ? null : DesktopWindow.Open(player);
        if (window == null && !options.Headless)
            return EXIT_FAILED;
        var pacer = new FramePacer(player);
        var end = player.Clock.RealTimeSinceStartup + (options.RunSeconds ?? double.PositiveInfinity);
        var frames = 0;
        int? seenAt = null;
        bool Done() => script?.IsDone == true || (seenAt is { } at && frames >= at + MIN_FRAMES);
        while (!player.QuitRequested && !(window?.CloseRequested ?? false) && (frames < MIN_FRAMES || (player.Clock.RealTimeSinceStartup < end && !Done())))
        {
            if (awaited.Seen)
                seenAt ??= frames;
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
        var exitCode = 0;
        if (script is { IsDone: false })
        {
            EngineLog.Error($"player: the run ended before the input script did, at {script.Position}");
            exitCode = EXIT_FAILED;
        }
        else if (options.RunUntil != null && !awaited.Seen && window?.CloseRequested != true)
        {
            EngineLog.Error($"player: no log entry contained '{options.RunUntil}' within {options.RunSeconds} s");
            exitCode = EXIT_FAILED;
        }
        EngineLog.Info($"player: stopped after {frames} frames");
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

    /// <summary>Whether a log entry has contained the text a run waits for; entries may come from any thread.</summary>
    private sealed class AwaitedLogText : IDisposable
    {
        private readonly string? m_Text;
        private volatile bool m_Seen;

        public AwaitedLogText(string? text)
        {
            m_Text = text;
            if (text != null)
                EngineLog.MessageLogged += Check;
        }

        public bool Seen => m_Seen;

        public void Dispose()
        {
            if (m_Text != null)
                EngineLog.MessageLogged -= Check;
        }

        private void Check(string text, string stackTrace, LogLevel level)
        {
            if (text.Contains(m_Text!, StringComparison.Ordinal))
                m_Seen = true;
        }
    }
}
