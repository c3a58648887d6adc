using Engine;

namespace Engine.Tests;

public sealed class AppInfoTests
{
    [Fact]
    public void DefaultPlayerStandsInForAnAndroidPlayerWithAPerUserDataFolder()
    {
        var options = new PlayerOptions();
        var perUser = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);

        Assert.Equal(PlayerPlatform.AndroidPlayer, options.Platform);
        Assert.StartsWith(perUser + Path.DirectorySeparatorChar, options.PersistentDataFolder);
        Assert.Equal(Path.Combine(options.PersistentDataFolder + ".player", "player-settings.json"), options.ResolvedSettingsFile);
        Assert.Equal(60, options.TargetFrameRate);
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
}
