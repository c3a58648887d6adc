using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the running application, read from the current player.</summary>
public static class AppInfo
{
    private const int WINDOWS_11_FIRST_BUILD = 22000;

    public static string PersistentDataFolder => Player.Current.Options.PersistentDataFolder.Replace('\\', '/');

    public static string PackageFolder => Player.Current.Options.PackageFolder;

    public static PlayerPlatform Platform => Player.Current.Options.Platform;

    public static string ProductName => Player.Current.Options.ProductName;

    /// <summary>
    /// The operating system's description, beginning on Windows with its name as people know it ("Windows 10
    /// (10.0.19045)"), where the runtime's says "Microsoft Windows 10.0.19045" for Windows 10 and 11 alike.
    /// </summary>
    public static string OperatingSystem
        => DescribeOperatingSystem(RuntimeInformation.OSDescription, System.OperatingSystem.IsWindows() ? Environment.OSVersion.Version : null);

    /// <summary>Windows 11 shares version 10.0 with Windows 10 and is told apart by its build, 22000 and later.</summary>
    internal static string DescribeOperatingSystem(string runtimeDescription, Version? windowsVersion)
    {
        if (windowsVersion is not { Major: 10, Minor: 0, Build: >= 0 } version)
            return runtimeDescription;
        var name = version.Build >= WINDOWS_11_FIRST_BUILD ? "Windows 11" : "Windows 10";
        return $"{name} ({version.ToString(3)})";
    }

    public static int TargetFrameRate
    {
        get => Player.Current.TargetFrameRate;
        set => Player.Current.TargetFrameRate = value;
    }

    public static void OpenUrl(string url) => Player.Current.Options.OpenUrl(url);

    /// <summary>Ends the application after the current frame.</summary>
    public static void Quit() => Player.Current.Quit();
}
