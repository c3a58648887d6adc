using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace HotUpdate;

// The client configuration: packaged "client.json", its cached override in the settings store, lookups and small helpers.
public partial class HotUpdateConfig
{
    private const string CLIENT_CFG_FILE = "client.json";

    // Compact, and readable in the log: the store is no HTML page, so non-ASCII text stays unescaped.
    private static readonly JsonSerializerOptions m_CacheJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Loads the client configuration and the version and build-id values; false when the launcher cannot be configured.</summary>
    public bool InitVersions()
    {
        if (!PackageFiles.Exists(CLIENT_CFG_FILE))
        {
            SimpleLog.LogError("InitVersions Failed, can't find [PackageData/client.json]");
            ClientCfg = new OrderedDictionary<string, JsonNode?>();
            return false;
        }
        if (!platformId.ContainsKey(AppInfo.Platform))
        {
            SimpleLog.LogError("platform error : " + AppInfo.Platform);
            return false;
        }

        var usedText = Settings.GetString(CACHE_KEY);
        if (usedText.Length > 0)
        {
            if (TryParseCfg(usedText, out var cached, out _))
                ClientCfg = cached;
            else
            {
                SimpleLog.Log("缓存配置数据异常，将清空缓存使用原始数据");
                Settings.DeleteKey(CACHE_KEY);
            }
        }
        if (ClientCfg == null || ClientCfg.Count == 0)
        {
            usedText = PackageFiles.ReadAllText(CLIENT_CFG_FILE);
            if (!TryParseCfg(usedText, out var packaged, out var error) || packaged == null)
            {
                SimpleLog.LogError("InitVersions Failed, [PackageData/client.json] is not a JSON object: " + error);
                ClientCfg = new OrderedDictionary<string, JsonNode?>();
                return false;
            }
            ClientCfg = packaged;
        }
        SimpleLog.Log("InitVersions clent.json：" + usedText);

        return LoadVersionFiles();
    }

    /// <summary>The value of <paramref name="key"/> (which may be JSON null); null, with an error line, when it is not set.</summary>
    public JsonNode? TryGetClientCfg(string key)
    {
        if (ClientCfg != null && ClientCfg.TryGetValue(key, out var value))
            return value;
        SimpleLog.LogError("找不到客户端配置（client.json）中 key:" + key);
        return null;
    }

    /// <summary>Makes <paramref name="cfgs"/> the configuration and keeps it as the override across runs.</summary>
    public void RefreshClientCfg(OrderedDictionary<string, JsonNode?> cfgs)
    {
        ClientCfg = cfgs;
        Settings.SetString(CACHE_KEY, JsonSerializer.Serialize(cfgs, m_CacheJson));
    }

    /// <summary>Drops the override and goes back to the packaged configuration (an empty one when it is missing or unreadable).</summary>
    public void ResetClientCfg()
    {
        Settings.DeleteKey(CACHE_KEY);
        OrderedDictionary<string, JsonNode?>? packaged = null;
        if (!PackageFiles.Exists(CLIENT_CFG_FILE))
            SimpleLog.LogError("ResetClientCfg, can't find [PackageData/client.json]");
        else if (!TryParseCfg(PackageFiles.ReadAllText(CLIENT_CFG_FILE), out packaged, out var error) || packaged == null)
            SimpleLog.LogError("ResetClientCfg, [PackageData/client.json] is not a JSON object: " + error);
        ClientCfg = packaged ?? new OrderedDictionary<string, JsonNode?>();
    }

    public string GetChannelNumber() => ToText(TryGetClientCfg("channel"));

    /// <summary>Changes the channel in memory only; the cached override is not rewritten.</summary>
    public void SetChannelNumber(string channelName)
    {
        if (ClientCfg != null)
            ClientCfg["channel"] = JsonValue.Create(channelName);
    }

    /// <summary>-1, 0 or 1 by the parts of the versions as integers; throws when the versions cannot be compared.</summary>
    public int CompareVersion(string v1, string v2)
    {
        var parts1 = v1.Split('.');
        var parts2 = v2.Split('.');
        if (parts1.Length != parts2.Length)
            throw new FormatException("版本比较异常！版本格式不一致！！ v1:[" + v1 + "]  v2:[" + v2 + "]");
        if (!TryCompareParts(parts1, parts2, out var result))
            throw new FormatException("版本比较异常！版本号不是整数！！ v1:[" + v1 + "]  v2:[" + v2 + "]");
        return result;
    }

    public string GetSystemPath() => "android";

    /// <summary>The file's length in bytes, 0 when there is no file; files of 2 GiB and more report int.MaxValue.</summary>
    public int GetFileLength(string path) => File.Exists(path) ? (int)Math.Min(new FileInfo(path).Length, int.MaxValue) : 0;

    public string ApkName => AppInfo.ProductName + ".apk";

    public string ApkSavePath => Path.Combine(AppInfo.PersistentDataFolder, ApkName);

    /// <summary>
    /// Compares two versions of the same part count part by part; false when a part is not a 32-bit decimal
    /// integer (white space around it and a sign are accepted).
    /// </summary>
    internal static bool TryCompareParts(string[] parts1, string[] parts2, out int result)
    {
        const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        for (var i = 0; i < parts1.Length; i++)
        {
            if (!int.TryParse(parts1[i], style, CultureInfo.InvariantCulture, out var n1)
                || !int.TryParse(parts2[i], style, CultureInfo.InvariantCulture, out var n2))
            {
                result = 0;
                return false;
            }
            if (n1 != n2)
            {
                result = n1 < n2 ? -1 : 1;
                return true;
            }
        }
        result = 0;
        return true;
    }

    /// <summary>A configuration value as text: a string gives itself, JSON null or nothing the empty text, anything else its JSON text.</summary>
    private static string ToText(JsonNode? value)
        => value switch
        {
            null => "",
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            _ => value.ToJsonString(m_CacheJson),
        };

    /// <summary>
    /// Reads a configuration text: true for one JSON object (<paramref name="cfg"/> keeps its member order)
    /// and for the JSON literal null (<paramref name="cfg"/> null); false, with the reason, for anything else.
    /// </summary>
    private static bool TryParseCfg(string text, out OrderedDictionary<string, JsonNode?>? cfg, out string error)
    {
        try
        {
            cfg = ReadThrough(JsonSerializer.Deserialize<OrderedDictionary<string, JsonNode?>>(text));
            error = "";
            return true;
        }
        // Whatever the reader makes of a hostile text (a lone surrogate, a text too large for memory), it is no configuration.
        catch (Exception ex)
        {
            cfg = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads every value of a parsed text now: the reader leaves nested values unread, and one that cannot be
    /// read (a lone surrogate written as an escape) would throw at its first use, out of whichever step uses it.
    /// </summary>
    private static T ReadThrough<T>(T parsed)
    {
        _ = JsonSerializer.Serialize(parsed);
        return parsed;
    }
}
