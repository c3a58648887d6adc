using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the running application, read from the current player.</summary>
public static class AppInfo
{
    public static string PersistentDataFolder => Player.Current.Options.PersistentDataFolder.Replace('\\', '/');

    public static string PackageFolder => Player.Current.Options.PackageFolder;

    public static PlayerPlatform Platform => Player.Current.Options.Platform;

    public static string ProductName => Player.Current.Options.ProductName;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int TargetFrameRate
    {
        get => Player.Current.TargetFrameRate;
        set => Player.Current.TargetFrameRate = value;
    }

    public static void OpenUrl(string url) => Player.Current.Options.OpenUrl(url);

    /// <summary>Ends the application after the current frame.</summary>
    public static void Quit() => Player.Current.Quit();
}
