/*
 * Checks how the player's command line becomes a HostOptions value, calling the parser directly
 * without starting a process or a window. ParsePlatform is tried on its own with accepted and
 * refused names; Parse gets a long line, an empty one and faulty ones. Two of the tests compare
 * whole HostOptions values, so a changed default or an option that spills into another property
 * shows up as a difference. Refusals must be HostOptionsException itself, because Assert.Throws
 * does not accept a derived type.
 */
using Engine;

namespace DesktopPlayer.Tests;

public sealed class HostOptionsTests
{
    public static readonly string[] ALL_OPTIONS = ["--package", "--data", "--platform", "--scene", "--headless", "--run-seconds", "--run-until", "--screenshot", "--input", "--help"];

    [Theory]
    [InlineData("Android", PlayerPlatform.AndroidPlayer)]
    [InlineData("android", PlayerPlatform.AndroidPlayer)]
    [InlineData("Win", PlayerPlatform.WindowsPlayer)]
    [InlineData("WINDOWS", PlayerPlatform.WindowsPlayer)]
    [InlineData("iOS", PlayerPlatform.IPhonePlayer)]
    [InlineData("iphone", PlayerPlatform.IPhonePlayer)]
    [InlineData("IPhonePlayer", PlayerPlatform.IPhonePlayer)]
    [InlineData("linuxplayer", PlayerPlatform.LinuxPlayer)]
    [InlineData("OSXPlayer", PlayerPlatform.OSXPlayer)]
    public void Platform_names_and_aliases_are_accepted_in_any_case(string name, PlayerPlatform expected)
        => Assert.Equal(expected, HostOptions.ParsePlatform(name));

    /// <summary>
    /// Enum.TryParse would take "1" as a number and trim the blank after "Android", so these two
    /// cases fail if the name is handed to it unchecked.
    /// </summary>
    [Theory]
    [InlineData("Symbian")]
    [InlineData("1")]
    [InlineData("")]
    [InlineData("Android ")]
    public void Other_platform_names_are_refused_with_the_accepted_ones_listed(string name)
    {
        var ex = Assert.Throws<HostOptionsException>(() => HostOptions.ParsePlatform(name));
        Assert.Contains($"unknown platform '{name}'", ex.Message);
        Assert.Contains("Android, Win, Windows, iOS, iPhone, AndroidPlayer", ex.Message);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // --input is left out because it is refused together with --headless; the next test reads
        // it.
        var options = HostOptions.Parse(["--package", "p", "--data", "d", "--platform", "ios", "--scene", "S.scene", "--headless", "--run-seconds", "2.5", "--run-until", "ready", "--screenshot", "s.png", "--help"]);

        Assert.Equal(new HostOptions
        {
            PackageFolder = "p",
            DataFolder = "d",
            Platform = PlayerPlatform.IPhonePlayer,
            Scene = "S.scene",
            Headless = true,
            RunSeconds = 2.5,
            RunUntil = "ready",
            Screenshot = "s.png",
            Help = true,
        }, options);
    }

    [Fact]
    public void An_input_script_is_read_for_a_window()
        => Assert.Equal("steps.txt", HostOptions.Parse(["--input", "steps.txt", "--run-seconds", "9"]).InputFile);

    [Fact]
    public void No_options_mean_the_sample_scene_in_a_window_until_closed()
        => Assert.Equal(new HostOptions { Scene = "Scenes/Main.scene", Platform = PlayerPlatform.AndroidPlayer }, HostOptions.Parse([]));

    /// <summary>
    /// NaN parses as a double and is not below zero, so a plain check for negatives would let it
    /// through. "1,5" must become neither 1.5 (decimal comma) nor 15 (thousands separator).
    /// </summary>
    [Theory]
    [InlineData("--package")]
    [InlineData("--run-seconds", "-1")]
    [InlineData("--run-seconds", "NaN")]
    [InlineData("--run-seconds", "1,5")]
    [InlineData("--headless", "extra")]
    [InlineData("--input")]
    [InlineData("--input", "steps.txt", "--headless")]
    [InlineData("--run-until")]
    public void Missing_or_wrong_values_are_refused(params string[] args)
        => Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
}
