namespace Engine;

/// <summary>Where a player finds its package and keeps its data, and which platform it reports.</summary>
public sealed class PlayerOptions
{
    public string PackageFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Package");

    private string? m_PersistentDataFolder;

    /// <summary>By default a folder under the user's local application data, made only when a player asks for it.</summary>
    public string PersistentDataFolder
    {
        get => m_PersistentDataFolder ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "HotUpdateLauncher", "persistent");
        set => m_PersistentDataFolder = value;
    }

    /// <summary>The settings store's file; by default a file of its own inside the persistent data folder.</summary>
    public string? SettingsFile { get; set; }

    public PlayerPlatform Platform { get; set; } = PlayerPlatform.AndroidPlayer;

    public string ProductName { get; set; } = "HotUpdateLauncher";

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Retries and time-outs of the background download service.</summary>
    public Downloads.BackgroundDownloadOptions BackgroundDownloads { get; set; } = new();

    /// <summary>Called to open a URL in the system's browser; replaced in tests to observe the call.</summary>
    public Action<string> OpenUrl { get; set; } = SystemBrowser.Open;

    internal string ResolvedSettingsFile => SettingsFile ?? Path.Combine(PersistentDataFolder, "player-settings.json");
}
