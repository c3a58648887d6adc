namespace Engine;

/// <summary>Where a player finds its package and keeps its data, and which platform it reports.</summary>
public sealed class PlayerOptions
{
    public const string SETTINGS_FILE_NAME = "player-settings.json";
    public const string JOURNAL_FILE_NAME = "background-downloads.json";

    public string PackageFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Package");

    private string? m_PersistentDataFolder;
    private string? m_PlayerDataFolder;
    private string? m_ProductName;
    private (string Folder, PackageNames Names)? m_PackageNames;

    /// <summary>
    /// By default "persistent" in the user's local application data under the package's product name, and
    /// its company name above that when the package names one, made only when a player asks for it.
    /// </summary>
    public string PersistentDataFolder
    {
        get => m_PersistentDataFolder ??= DefaultPersistentDataFolder(Names);
        set => m_PersistentDataFolder = value;
    }

    /// <summary>
    /// The player's own files (settings store, download journal, lock, log), which downloaded content must not
    /// reach: by default <see cref="PlayerDataFolderOf"/> the persistent data folder.
    /// </summary>
    public string PlayerDataFolder
    {
        get => m_PlayerDataFolder ?? PlayerDataFolderOf(PersistentDataFolder);
        set => m_PlayerDataFolder = value;
    }

    /// <summary>The settings store's file; by default a file of its own in the player's own folder.</summary>
    public string? SettingsFile { get; set; }

    public PlayerPlatform Platform { get; set; } = PlayerPlatform.AndroidPlayer;

    /// <summary>By default the product name of the package's "player.json".</summary>
    public string ProductName
    {
        get => m_ProductName ?? Names.Product;
        set => m_ProductName = value;
    }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Retries and time-outs of the background download service.</summary>
    public Downloads.BackgroundDownloadOptions BackgroundDownloads { get; set; } = new();

    /// <summary>Called to open a URL in the system's browser; replaced in tests to observe the call.</summary>
    public Action<string> OpenUrl { get; set; } = SystemBrowser.Open;

    /// <summary>
    /// The folder beside <paramref name="persistentDataFolder"/> named after it ("persistent" → "persistent.player"):
    /// outside the content that patches own, and never the same for two data folders.
    /// </summary>
    public static string PlayerDataFolderOf(string persistentDataFolder)
        => Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentDataFolder)) + ".player";

    private static string DefaultPersistentDataFolder(PackageNames names)
    {
        var perUser = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(names.Company == null ? perUser : Path.Combine(perUser, names.Company), names.Product, "persistent");
    }

    // Read again when the package folder has changed since.
    private PackageNames Names
    {
        get
        {
            if (m_PackageNames is not { } read || read.Folder != PackageFolder)
                m_PackageNames = read = (PackageFolder, PackageNames.Read(PackageFolder));
            return read.Names;
        }
    }

    internal string ResolvedSettingsFile => SettingsFile ?? Path.Combine(PlayerDataFolder, SETTINGS_FILE_NAME);

    internal string JournalFile => Path.Combine(PlayerDataFolder, JOURNAL_FILE_NAME);
}
