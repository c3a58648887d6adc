using Engine;

namespace Engine.Tests;

public sealed class AppInfoTests
{
    private static readonly string s_PerUser = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);

    [Fact]
    public void DefaultPlayerStandsInForAnAndroidPlayerWithAPerUserDataFolder()
    {
        using var package = new TempFolder();
        var options = new PlayerOptions { PackageFolder = package.Root };

        Assert.Equal(PlayerPlatform.AndroidPlayer, options.Platform);
        // The folder of players before the package named anything, so an existing install keeps its content and settings.
        Assert.Equal(Path.Combine(s_PerUser, "HotUpdateLauncher", "persistent"), options.PersistentDataFolder);
        Assert.Equal(Path.Combine(s_PerUser, "HotUpdateLauncher", "persistent.player"), options.PlayerDataFolder);
        Assert.Equal(Path.Combine(options.PlayerDataFolder, "player-settings.json"), options.ResolvedSettingsFile);
        Assert.Equal("HotUpdateLauncher", options.ProductName);
        Assert.Equal(60, options.TargetFrameRate);
    }

    // The package's "player.json" names the default data folder and the product; a name from it only ever
    // becomes one folder under the user's data, so one that is no plain folder name is refused (logged). A
    // company is a folder level only when named (null: none, the folder of players before the file).
    [Theory]
    // Both names.
    [InlineData("""{"company":"Vela Games","product":"星海"}""", "Vela Games", "星海", false)]
    // Either may be left out.
    [InlineData("""{"product":"Star"}""", null, "Star", false)]
    [InlineData("""{"company":"Vela"}""", "Vela", "HotUpdateLauncher", false)]
    [InlineData("""{}""", null, "HotUpdateLauncher", false)]
    // A damaged file, or one that holds no object.
    [InlineData("""{"company":""", null, "HotUpdateLauncher", true)]
    [InlineData("""["Vela","Star"]""", null, "HotUpdateLauncher", true)]
    // Names that would pick another folder, or that a file system changes.
    [InlineData("""{"company":"..","product":"Star"}""", null, "Star", true)]
    [InlineData("""{"company":"Vela","product":"../../x"}""", "Vela", "HotUpdateLauncher", true)]
    [InlineData("""{"product":"a\b"}""", null, "HotUpdateLauncher", true)]
    [InlineData("""{"product":"/etc"}""", null, "HotUpdateLauncher", true)]
    [InlineData("""{"product":"C:x"}""", null, "HotUpdateLauncher", true)]
    [InlineData("""{"product":"."}""", null, "HotUpdateLauncher", true)]
    [InlineData("""{"product":""}""", null, "HotUpdateLauncher", true)]
    [InlineData("""{"product":" Star"}""", null, "HotUpdateLauncher", true)]
    [InlineData("""{"product":"Star."}""", null, "HotUpdateLauncher", true)]
    [InlineData("""{"product":"NUL"}""", null, "HotUpdateLauncher", true)]
    [InlineData("""{"product":"a\u0000b"}""", null, "HotUpdateLauncher", true)]
    [InlineData("""{"product":7}""", null, "HotUpdateLauncher", true)]
    public void The_packages_company_and_product_name_the_default_data_folder_and_the_product(string file, string? company, string product, bool logged)
    {
        using var log = new LogRecorder();
        using var package = new TempFolder();
        package.Write("player.json", file);

        var options = new PlayerOptions { PackageFolder = package.Root };

        Assert.Equal(Path.Combine(company == null ? s_PerUser : Path.Combine(s_PerUser, company), product, "persistent"), options.PersistentDataFolder);
        Assert.Equal(product, options.ProductName);
        Assert.Equal(logged, log.LinesAt(LogLevel.Error).Any(l => l.Contains(Path.Combine(package.Root, "player.json"))));
    }

    [Fact]
    public void FactsComeFromTheCurrentPlayer()
    {
        using var test = new TestPlayer(PlayerPlatform.IPhonePlayer);

        AppInfo.TargetFrameRate = 30;
        AppInfo.OpenUrl("https://example.com/a b");

        Assert.Equal(PlayerPlatform.IPhonePlayer, AppInfo.Platform);
        Assert.Equal(test.PersistFolder, AppInfo.PersistentDataFolder);
        Assert.Equal("HotUpdateLauncher", AppInfo.ProductName);
        Assert.False(string.IsNullOrWhiteSpace(AppInfo.OperatingSystem));
        Assert.Equal(30, test.Player.TargetFrameRate);
        Assert.Equal(["https://example.com/a b"], test.OpenedUrls);
    }

    // The script console takes "Windows 10" at the start of the description to mean Windows 10.
    [Theory]
    // Windows 10's last release, and its first.
    [InlineData("Microsoft Windows 10.0.19045", "10.0.19045.0", "Windows 10 (10.0.19045)")]
    [InlineData("Microsoft Windows 10.0.10240", "10.0.10240.0", "Windows 10 (10.0.10240)")]
    // Windows 11 keeps version 10.0; its builds begin at 22000.
    [InlineData("Microsoft Windows 10.0.22000", "10.0.22000.0", "Windows 11 (10.0.22000)")]
    [InlineData("Microsoft Windows 10.0.26100", "10.0.26100.0", "Windows 11 (10.0.26100)")]
    // Windows 8.1, which this runtime does not run on: the runtime's own words.
    [InlineData("Microsoft Windows 6.3.9600", "6.3.9600.0", "Microsoft Windows 6.3.9600")]
    // Other systems, as the runtime says.
    [InlineData("Ubuntu 24.04.1 LTS", null, "Ubuntu 24.04.1 LTS")]
    [InlineData("Darwin 23.4.0 Darwin Kernel Version 23.4.0", null, "Darwin 23.4.0 Darwin Kernel Version 23.4.0")]
    public void The_operating_system_begins_with_its_name_as_people_know_it(string runtime, string? windowsVersion, string expected)
        => Assert.Equal(expected, AppInfo.DescribeOperatingSystem(runtime, windowsVersion == null ? null : Version.Parse(windowsVersion)));
}
