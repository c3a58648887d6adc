using TestSupport;

namespace HotUpdate.Tests;

/// <summary>Puts the process-wide configuration into a known state for a test's own player.</summary>
internal static class ConfigTestSupport
{
    public const string CLIENT_JSON = "{\"enable\":true,\"channel\":\"cn01\"}";

    public static HotUpdateConfig Config => HotUpdateConfig.Instance;

    /// <summary>Writes a usable package (client.json and version.txt) and forgets any configuration of earlier tests.</summary>
    public static void WriteUsablePackage(TestPlayer t, string version = "1.0.0", string clientJson = CLIENT_JSON)
    {
        ForgetClientCfg(t);
        t.WritePackage("client.json", clientJson);
        t.WritePackage("version.txt", version + "\n");
    }

    /// <summary>Leaves the configuration a first start has, and clears the log; call it before the package holds "client.json".</summary>
    public static void ForgetClientCfg(TestPlayer t)
    {
        HotUpdateConfig.ResetInstance();
        t.Log.Clear();
    }

    /// <summary>Fills the persistent folder as earlier downloads and a patch leave it, and clears the log.</summary>
    public static void WriteDownloadedContent(TestPlayer t)
    {
        t.WritePersist("version.txt", "1.0.3");
        t.WritePersist("build_info.txt", "old");
        t.WritePersist("assets_manifest.json", "{}");
        t.WritePersist("Bundle/launcher.abpak", [1]);
        t.WritePersist("DLL/HotUpdateDlls.txt", "{}");
        t.WritePersist("GS/data/x.txt", "x");
        t.WritePersist("Download/patch_Android_1.0.0_1.0.1.zip", [2]);
        t.WritePersist("Hotfix/1_0_1/hotfix.json", "{}");
        t.WritePersist("patch/lib/arm64-v8a/libgamecore.so", [3]);
        t.WritePersist("other.txt", "o");
        t.Log.Clear();
    }
}
