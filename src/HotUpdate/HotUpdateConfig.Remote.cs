using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Http;

namespace HotUpdate;

// The remote side: where the remote configuration lives, taking it and the version list in, patch mirrors, archive sizes.
public partial class HotUpdateConfig
{
    private const string DEFAULT_CHANNEL = "default";
    private const string DEFAULT_CONFIG_NAME = "remote_config.dis";

    // A member named twice would only throw later, when the object is first read.
    private static readonly JsonDocumentOptions m_NestedJson = new() { AllowDuplicateProperties = false };

    private List<string>? m_RemoteVersions;

    /// <summary>The URLs of the remote configuration, in the order to try them; null when the client configuration gives none.</summary>
    public List<string>? GetRemoteUrls()
    {
        var urls = DeserializeDomain(TryGetClientCfg("remote_url"));
        if (urls != null)
            return urls;
        var detailValue = TryGetClientCfg("remote_detail");
        if (detailValue == null)
            return null;

        var detail = ReadDetail(detailValue);
        var channel = detail["channel"] is { } c ? ToText(c) : DEFAULT_CHANNEL;
        if (!platformId.TryGetValue(AppInfo.Platform, out var platform))
        {
            SimpleLog.Log(string.Format("暂不支持的平台{0}", AppInfo.Platform));
            return null;
        }
        var configName = detail["config_name"] is { } n ? ToText(n) : DEFAULT_CONFIG_NAME;
        // A single domain string is a mistake in the detail, not a list of one.
        var domains = DeserializeDomain(detail["domains"] as JsonArray);
        if (domains == null)
        {
            SimpleLog.Log("远端地址domain配置异常");
            return null;
        }
        for (var i = 0; i < domains.Count; i++)
            domains[i] = string.Format("{0}/{1}/{2}/{3}", domains[i], platform, channel, configName);
        return domains;
    }

    /// <summary>
    /// Takes in a fetched remote configuration. The empty text and JSON null leave no configuration; any
    /// other text that is not one JSON object changes nothing and gives false.
    /// </summary>
    public bool InitRemoteConfig(string text)
    {
        OrderedDictionary<string, JsonNode?>? cfg = null;
        if (text.Length > 0 && !TryParseCfg(text, out cfg, out _))
            return false;
        RemoteCfg = cfg;
        DownloadPatchUrls = new List<string>();
        var first = TryGetRemoteCfg("download_patch_url", true);
        if (first.Length > 0)
            DownloadPatchUrls.Add(first);
        var more = TryGetRemoteCfg("download_patch_urls", true);
        if (more.Length > 0 && ReadStringArray(more) is { } mirrors)
            DownloadPatchUrls.AddRange(mirrors);
        AnnouncementUrl = TryGetRemoteCfg("announcement_file", true);
        return true;
    }

    /// <summary>The text of <paramref name="key"/> in the remote configuration, or the empty text (logged when <paramref name="log"/> is set).</summary>
    public string TryGetRemoteCfg(string key, bool log)
    {
        if (RemoteCfg != null && RemoteCfg.TryGetValue(key, out var value) && value != null)
            return ToText(value);
        if (log)
            EngineLog.Error((RemoteCfg != null ? "找不到远端配置中 key:" : "尝试获远端配置失败！未初始化！！ key:") + key);
        return string.Empty;
    }

    public string GetRemoteVersionURL()
    {
        var url = TryGetRemoteCfg("download_version_url", true);
        if (url.Length == 0)
            SimpleLog.LogError("获取远端版本URL失败！！download_version_url ");
        return url;
    }

    public string GetDownloadApkURL() => TryGetRemoteCfg("apk_download_url", true);

    /// <summary>Keeps the version list (not copied) and its text; <paramref name="list"/> must hold at least one version.</summary>
    public void InitRemoteVersions(string text, List<string> list)
    {
        RemoteVersionText = text;
        m_RemoteVersions = list;
        RemoteVersion = list[^1];
        SimpleLog.Log("RemoteVersion" + RemoteVersion);
    }

    public List<string>? GetRemoteVersions() => m_RemoteVersions;

    public bool IsNewestVersion()
    {
        SimpleLog.Log("RemoteVersion[" + RemoteVersion + "] / CurrentVersion [" + CurrentVersion + "]");
        return string.Equals(RemoteVersion, CurrentVersion, StringComparison.Ordinal);
    }

    /// <summary>Makes the version list text the persistent "version.txt", so its last line is in effect at the next start.</summary>
    public void RecordRemoteVersions()
    {
        if (string.IsNullOrEmpty(RemoteVersionText))
            return;
        AtomicFile.WriteAllText(Path.Combine(AppInfo.PersistentDataFolder, VERSION_FILE_NAME), RemoteVersionText);
    }

    public string GetDownloadPatchUrlDir(int index)
    {
        if (index < 0 || DownloadPatchUrls == null || DownloadPatchUrls.Count == 0)
            return string.Empty;
        return DownloadPatchUrls[index % DownloadPatchUrls.Count];
    }

    /// <summary>The size the server declares for <paramref name="url"/>; -1 when it declares none or the query fails (logged).</summary>
    public long GetFileSizeWithUrl(string url)
    {
        try
        {
            var request = new BlockingHttpRequest(url) { Timeout = 5000 };
            using var response = request.GetResponse();
            return response.ContentLength;
        }
        catch (Exception ex)
        {
            // Every failure, a malformed URL included, is a size that cannot be known.
            EngineLog.Error(string.Format("网络请求失败{0}\n{1}", url, ex.Message));
            return -1;
        }
    }

    private static List<string>? DeserializeDomain(JsonNode? urlData) => urlData switch
    {
        JsonArray array => array.Select(ToText).ToList(),
        JsonValue value when value.TryGetValue<string>(out var url) => [url],
        _ => null,
    };

    /// <summary>The "remote_detail" object; a value that is not a string holding one reads as an empty detail.</summary>
    private static JsonObject ReadDetail(JsonNode value)
        => value is JsonValue v && v.TryGetValue<string>(out var text) && ParseNested(text) is JsonObject detail ? detail : new JsonObject();

    /// <summary>The strings of a JSON array text; null when the text is anything else or an entry is not a string.</summary>
    private static List<string>? ReadStringArray(string text)
        => ParseNested(text) is JsonArray array && array.All(e => e?.GetValueKind() == JsonValueKind.String)
            ? array.Select(e => e!.GetValue<string>()).ToList()
            : null;

    /// <summary>A JSON text held in a configuration value; null when it is no JSON.</summary>
    private static JsonNode? ParseNested(string text)
    {
        try
        {
            return ReadThrough(JsonNode.Parse(text, documentOptions: m_NestedJson));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
