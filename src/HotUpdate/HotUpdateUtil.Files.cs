using System.Collections;
using Engine;

namespace HotUpdate;

// File access with the persistent data folder first and the package second, bundle loading, and clearing of the downloaded content.
public partial class HotUpdateUtil
{
    private const int HEAD_SIZE = 12;

    // The persistent version file as the version-file download names it.
    private static readonly string VERSION_FILE = "version.txt";

    public HotUpdateUtil()
    {
    }

    public static string? LoadTextInFile(string fileName)
    {
        SimpleLog.Log("[HotUpdate::LoadTextInFile] " + fileName);
        string? text = null;
        var p = PersistPath(fileName);
        if (File.Exists(p))
        {
            SimpleLog.Log("[HotUpdate::LoadTextInFile] " + fileName + " from persist " + p);
            text = File.ReadAllText(p);
        }
        if (string.IsNullOrEmpty(text) && PackageFiles.Exists(fileName))
        {
            text = PackageFiles.ReadAllText(fileName);
            SimpleLog.Log("[HotUpdate::LoadTextInFile] " + fileName + " from ApkFiles");
        }
        if (string.IsNullOrEmpty(text))
            SimpleLog.Log("[HotUpdate::LoadTextInFile] text is empty!");
        SimpleLog.Log("[HotUpdate::LoadTextInFile] " + fileName + " load ok!");
        return text;
    }

    public static byte[]? LoadBytesInFile(string fileName)
    {
        SimpleLog.Log("[HotUpdate::LoadFile] " + fileName);
        byte[]? bytes = null;
        var p = PersistPath(fileName);
        if (File.Exists(p))
        {
            SimpleLog.Log("[HotUpdate::LoadData] " + fileName + " from persist " + p);
            bytes = File.ReadAllBytes(p);
            if (bytes.Length > 0)
            {
                SimpleLog.Log("[HotUpdate::LoadData] " + fileName + " load ok!");
                return bytes;
            }
        }
        if (PackageFiles.Exists(fileName))
        {
            bytes = PackageFiles.ReadAllBytes(fileName);
            SimpleLog.Log("[HotUpdate::LoadData] " + fileName + " from ApkFiles");
        }
        if (bytes is { Length: > 0 })
            SimpleLog.Log("[HotUpdate::LoadData] " + fileName + " load ok!");
        else
            SimpleLog.Log("[HotUpdate::LoadData] bytes is empty!");
        return bytes;
    }

    /// <summary>
    /// Loads the bundle <paramref name="abName"/> from the persistent data folder without blocking frames,
    /// else from the package, skipping <paramref name="headSize"/> bytes; the callback owns the bundle (or null).
    /// </summary>
    public static IEnumerator LoadResPackInCo(string abName, Action<Bundle?>? callback, ulong headSize)
    {
        SimpleLog.Log("[HotUpdate::LoadResPack] Begin");
        Bundle? bundle = null;
        var p = PersistPath(abName);
        if (File.Exists(p))
        {
            SimpleLog.Log("[HotUpdate::LoadResPack] LoadResPack from " + p);
            var load = Bundle.LoadFromFileAsync(p, 0, headSize);
            yield return load;
            bundle = load.Bundle;
        }
        if (bundle == null)
        {
            SimpleLog.Log("[HotUpdate::LoadResPack] ApkFiles.LoadResPack from " + abName);
            bundle = PackageFiles.LoadBundle(abName, 0, headSize);
            SimpleLog.Log("[HotUpdate::LoadResPack] LoadResPack OK, ResPack is " + (bundle == null ? "null" : "not null"));
        }
        callback?.Invoke(bundle);
    }

    public static ulong GetHeadOffset() => HEAD_SIZE;

    /// <summary>Deletes what earlier downloads put into the persistent data folder and records the package's build id there.</summary>
    public static void ClearPersist()
    {
        var cfg = HotUpdateConfig.Instance;
        var root = AppInfo.PersistentDataFolder;
        TryDeleteFileOrFolder(root + "/" + cfg.VERSION_FILE_NAME);
        TryDeleteFileOrFolder(root + "/" + cfg.BUILD_INFO_NAME);
        TryDeleteFileOrFolder(root + "/assets_manifest.json");
        TryDeleteFileOrFolder(root + "/Bundle");
        TryDeleteFileOrFolder(root + "/" + "DLL");
        TryDeleteFileOrFolder(root + "/GS");
        if (!string.IsNullOrEmpty(cfg.StreamingBuildId))
            AtomicFile.WriteAllText(root + "/" + cfg.BUILD_INFO_NAME, cfg.StreamingBuildId);
    }

    public static void TryDeleteFileOrFolder(string path)
    {
        if (File.Exists(path))
        {
            SimpleLog.Log("尝试删除文件：" + path);
            File.Delete(path);
        }
        if (Directory.Exists(path))
        {
            SimpleLog.Log("尝试删除目录：" + path);
            Directory.Delete(path, true);
        }
    }

    public static string? GetCurrentVersion() => HotUpdateConfig.Instance.CurrentVersion;

    /// <summary>
    /// The place of a name relative to the package root inside the persistent data folder. A leading '/'
    /// is dropped, as the packaged-file reader does, so "/DLL/x" and "DLL/x" are the same file in both places.
    /// </summary>
    internal static string PersistPath(string name) => PathUtil.Normalize(AppInfo.PersistentDataFolder + "/" + name.TrimStart('/'));
}
