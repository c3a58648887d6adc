using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace HotUpdate;

// The fast hotfix: single files under "/GS" replaced by the ones the remote configuration lists for the current version.
public partial class HotUpdateBoot
{
    private const string HOTFIX_RECORD = "hotfix.json";
    // The copies have a folder of their own: a key's file name, whatever it is, never meets the record.
    private const string HOTFIX_COPIES = "copies";
    private const int HOTFIX_TIMEOUT = 3;

    // A member named twice would make the key's URL depend on the reader.
    private static readonly JsonDocumentOptions m_HotfixJson = new() { AllowDuplicateProperties = false };

    // A record without the failed keys keeps the map's characters readable, as the server wrote them.
    private static readonly JsonSerializerOptions m_RecordJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Fetches every file of the remote hotfix map whose URL differs from the one recorded for this hotfix
    /// version or whose file under "/GS" is missing, copies them into "/GS" and records the map without the
    /// keys whose download failed. Runs only when the hotfix version is the current one.
    /// </summary>
    public IEnumerator DoFastHotfix()
    {
        var hotfixVersion = HotUpdateConfig.Instance.TryGetRemoteCfg("hotfix_version", true);
        SimpleLog.Log("开始执行免补丁更新,远程免补丁版本号：" + hotfixVersion);
        if (hotfixVersion.Length == 0 || !string.Equals(hotfixVersion, HotUpdateConfig.Instance.CurrentVersion, StringComparison.Ordinal))
            yield break;
        SimpleLog.Log("当前版本【" + hotfixVersion + "】有免补丁文件配置");

        var remoteHotfixText = HotUpdateConfig.Instance.TryGetRemoteCfg("hotfix_scripts", true);
        OrderedDictionary<string, string>? remoteScripts;
        try
        {
            remoteScripts = ReadStringMap(remoteHotfixText);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            remoteScripts = null;
        }
        if (remoteScripts == null)
            yield break;

        var localRecords = ReadLocalHotfixConfig(hotfixVersion);
        var versionFolder = HotfixFolder(hotfixVersion);
        var failed = new List<string>();
        // Copies are named by file name alone: before a second key's copy takes the name of one not yet in
        // "/GS", the copies so far are put in place, so no key's content lands at another key's path.
        var newScripts = new List<KeyValuePair<string, string>>();
        var fetched = 0;
        foreach (var (script, downloadUrl) in remoteScripts)
        {
            if (!NamesGsFile(script) || IsInPlace(localRecords, script, downloadUrl))
                continue;
            byte[]? bytes = null;
            yield return WebUtil.WebRequestGetBytes(downloadUrl, (ok, data) => bytes = ok ? data : null, HOTFIX_TIMEOUT);
            if (bytes is not { Length: > 0 })
            {
                SimpleLog.LogError("免补丁下载失败:【" + downloadUrl + "】");
                failed.Add(script);
                continue;
            }
            var copy = versionFolder + "/" + HOTFIX_COPIES + "/" + PathUtil.GetFileName(script, false);
            if (newScripts.Any(s => string.Equals(s.Value, copy, StringComparison.OrdinalIgnoreCase)))
            {
                CopyIntoGs(newScripts);
                newScripts.Clear();
            }
            AtomicFile.WriteAllBytes(copy, bytes);
            newScripts.Add(new(script, copy));
            fetched++;
        }

        if (fetched == 0)
        {
            SimpleLog.Log("免补丁文件hotfix.json配置:" + remoteHotfixText);
            SimpleLog.Log("当前免补丁文件已最新，无需下载");
            yield break;
        }
        CopyIntoGs(newScripts);
        AtomicFile.WriteAllText(versionFolder + "/" + HOTFIX_RECORD, RecordText(remoteHotfixText, failed));
        SimpleLog.Log("免补丁文件hotfix.json配置:" + remoteHotfixText);
    }

    /// <summary>The map recorded for <paramref name="hotfixVersion"/>; empty when there is none or it cannot be read.</summary>
    private OrderedDictionary<string, string> ReadLocalHotfixConfig(string hotfixVersion)
    {
        var path = HotfixFolder(hotfixVersion) + "/" + HOTFIX_RECORD;
        try
        {
            if (!File.Exists(path))
                return new OrderedDictionary<string, string>();
            return ReadStringMap(File.ReadAllText(path)) ?? new OrderedDictionary<string, string>();
        }
        catch (Exception ex)
        {
            SimpleLog.LogError(string.Format("获取本地免补丁配置失败，更新所有数据\n{0}", ex));
            return new OrderedDictionary<string, string>();
        }
    }

    private static string HotfixFolder(string hotfixVersion)
        => AppInfo.PersistentDataFolder + "/Hotfix/" + hotfixVersion.Replace(".", "_");

    private static string GsPath(string script) => AppInfo.PersistentDataFolder + "/GS/" + script;

    // A recorded URL alone does not make a file current: clearing the downloaded content removes "/GS" but keeps the records.
    private static bool IsInPlace(OrderedDictionary<string, string> localRecords, string script, string downloadUrl)
        => localRecords.TryGetValue(script, out var recorded) && string.Equals(recorded, downloadUrl, StringComparison.Ordinal) && File.Exists(GsPath(script));

    /// <summary>The map's text without the keys whose download failed, so that the next run fetches them again.</summary>
    private static string RecordText(string remoteHotfixText, List<string> failed)
    {
        if (failed.Count == 0)
            return remoteHotfixText;
        var map = (JsonObject)JsonNode.Parse(remoteHotfixText, documentOptions: m_HotfixJson)!;
        foreach (var script in failed)
            map.Remove(script);
        return map.ToJsonString(m_RecordJson);
    }

    private static void CopyIntoGs(List<KeyValuePair<string, string>> scripts)
    {
        foreach (var (script, copy) in scripts)
        {
            var destination = GsPath(script);
            HotUpdateUtil.PrepareDestination(destination, script);
            AtomicFile.WriteAllBytes(destination, File.ReadAllBytes(copy));
            SimpleLog.Log("免补丁gs文件更新成功:" + script);
        }
    }

    /// <summary>
    /// Keys come from the server: one that is empty, names a folder (its last piece is empty or "."), or
    /// leads outside "/GS" (a ".." piece, a rooted name, a drive letter) names no file there.
    /// </summary>
    private static bool NamesGsFile(string script)
        => script[(script.LastIndexOfAny(['/', '\\']) + 1)..].Trim() is not ("" or ".") && !HotUpdateUtil.LeadsOutside(script);

    /// <summary>
    /// A JSON object of string members, in document order; null for a text that holds no object (empty,
    /// JSON null, another kind). Broken JSON, a member named twice or a member that is no string throws.
    /// </summary>
    private static OrderedDictionary<string, string>? ReadStringMap(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || JsonNode.Parse(text, documentOptions: m_HotfixJson) is not JsonObject obj)
            return null;
        var map = new OrderedDictionary<string, string>();
        foreach (var (key, value) in obj)
        {
            if (value?.GetValueKind() != JsonValueKind.String)
                throw new FormatException($"the member '{key}' is not a text");
            map.Add(key, value.GetValue<string>());
        }
        return map;
    }
}
