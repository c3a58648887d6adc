using System.Text.Json.Nodes;
using Engine;

namespace HotUpdate;

/// <summary>
/// The launcher's configuration and version state, one per process. The client side (packaged
/// configuration, its cached override, version and build files) and the remote side (remote configuration,
/// version list, patch mirrors) live in partial files of their own.
/// </summary>
public partial class HotUpdateConfig
{
    private const string CACHE_KEY = "__HOTUPDATE_CONFIG_CACHE__";

    public static readonly Dictionary<PlayerPlatform, string> platformId = new()
    {
        [PlayerPlatform.AndroidPlayer] = "Android",
        [PlayerPlatform.WindowsPlayer] = "Win",
        [PlayerPlatform.IPhonePlayer] = "iOS",
    };

    private static HotUpdateConfig m_Instance = new();

    public string? StreamingVersion;
    public string? PersistVersion;
    public string? StreamingBuildId;
    public string? PersistBuildId;
    public string? CurrentVersion;
    public string? RemoteVersion;
    public string? RemoteVersionText;

    public OrderedDictionary<string, JsonNode?>? ClientCfg { get; private set; }

    public OrderedDictionary<string, JsonNode?>? RemoteCfg { get; set; }

    public List<string>? DownloadPatchUrls;
    public string? AnnouncementUrl;

    public readonly string VERSION_FILE_NAME;
    public readonly string BUILD_INFO_NAME;
    public readonly string EMPTY_VERSION;
    public readonly long AUTO_DOWNLOAD_SIZE;

    private HotUpdateConfig()
    {
        VERSION_FILE_NAME = "version.txt";
        BUILD_INFO_NAME = "build_info.txt";
        EMPTY_VERSION = "0.0.0";
        AUTO_DOWNLOAD_SIZE = 10485760;
    }

    public static HotUpdateConfig Instance => m_Instance;

    /// <summary>Starts over with the configuration a fresh process has; for tests, which share one process.</summary>
    internal static void ResetInstance() => m_Instance = new HotUpdateConfig();
}
