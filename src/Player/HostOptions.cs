using System.Globalization;
using Engine;

namespace DesktopPlayer;

/// <summary>The player's command line.</summary>
internal sealed record HostOptions
{
    public const string DEFAULT_SCENE = "Scenes/Main.scene";

    public const string USAGE = """
        usage: Player [--package DIR] [--data DIR] [--platform NAME] [--scene NAME]
                      [--headless] [--run-seconds N] [--run-until TEXT] [--screenshot FILE] [--input FILE]
                      [--help]
          --package DIR     the installed package's files (default: Package/ beside the player)
          --data DIR        the persistent data folder (default: persistent in the user's local
                            application data under the company, when named, and the product of
                            the package's player.json); the player's own files (settings,
                            download journal, lock, player.log) are kept beside it in DIR.player
          --platform NAME   the player to stand in for: Android (default), Windows/Win, iOS/iPhone,
                            or a name of Engine.PlayerPlatform
          --scene NAME      the scene template in the package (default: Scenes/Main.scene)
          --headless        run the frame loop with no window
          --run-seconds N   stop after N seconds
          --run-until TEXT  stop once a log entry contains TEXT; with --run-seconds, a run that has not
                            logged it by then fails (exit code 1)
          --screenshot FILE save the window as a PNG file when the run ends
          --input FILE      play the input script FILE into the window; the run ends when it is
                            done, or after --run-seconds with an error
          --help            show this text and stop
        """;

    private static readonly Dictionary<string, PlayerPlatform> s_PlatformAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Android"] = PlayerPlatform.AndroidPlayer,
        ["Win"] = PlayerPlatform.WindowsPlayer,
        ["Windows"] = PlayerPlatform.WindowsPlayer,
        ["iOS"] = PlayerPlatform.IPhonePlayer,
        ["iPhone"] = PlayerPlatform.IPhonePlayer,
    };

    public string? PackageFolder { get; init; }

    public string? DataFolder { get; init; }

    public PlayerPlatform Platform { get; init; } = PlayerPlatform.AndroidPlayer;

    public string Scene { get; init; } = DEFAULT_SCENE;

    public bool Headless { get; init; }

    public double? RunSeconds { get; init; }

    public string? RunUntil { get; init; }

    public string? Screenshot { get; init; }

    public string? InputFile { get; init; }

    public bool Help { get; init; }

    /// <exception cref="HostOptionsException">An option is unknown or has a wrong or missing value.</exception>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => ++i < args.Count ? args[i] : throw new HostOptionsException($"{name} needs a value");
            options = name switch
            {
                "--package" => options with { PackageFolder = Value() },
                "--data" => options with { DataFolder = Value() },
                "--platform" => options with { Platform = ParsePlatform(Value()) },
                "--scene" => options with { Scene = Value() },
                "--headless" => options with { Headless = true },
                "--run-seconds" => options with { RunSeconds = ParseSeconds(Value()) },
                "--run-until" => options with { RunUntil = Value() },
                "--screenshot" => options with { Screenshot = Value() },
                "--input" => options with { InputFile = Value() },
                "--help" or "-h" => options with { Help = true },
                _ => throw new HostOptionsException($"unknown option '{name}'"),
            };
        }
        if (options.Headless && options.InputFile != null)
            throw new HostOptionsException("--input plays into the window; it cannot be used with --headless");
        return options;
    }

    public static PlayerPlatform ParsePlatform(string name)
    {
        if (s_PlatformAliases.TryGetValue(name, out var alias))
            return alias;
        // Enum.TryParse would also take numbers ("7"); only names are platforms.
        var enumName = Enum.GetNames<PlayerPlatform>().FirstOrDefault(n => n.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (enumName != null)
            return Enum.Parse<PlayerPlatform>(enumName);
        var known = string.Join(", ", s_PlatformAliases.Keys.Concat(Enum.GetNames<PlayerPlatform>()));
        throw new HostOptionsException($"unknown platform '{name}'; use one of {known}");
    }

    private static double ParseSeconds(string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
            throw new HostOptionsException($"--run-seconds needs a number of seconds of 0 or more, not '{text}'");
        return seconds;
    }
}

internal sealed class HostOptionsException(string message) : Exception(message);
