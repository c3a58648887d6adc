using System.Net;
using System.Net.Sockets;
using Engine;
using TestSupport;

namespace HotUpdate.Tests;

/// <summary>Packages, bundles and probes for the boot tests.</summary>
internal static class BootFixture
{
    public const string CONFIG_FAILED_LINE = "热更配置初始化失败,跳过热更相关流程,请检查热更配置";
    public const string MODULES_PHASE_LINE = "[HotUpdate::LoadHotUpdateDll] Start";
    public const string BUNDLE_LOAD_LINE = "[HotUpdate::LoadResPack] Begin";
    public const string GAME_BOOT_BUNDLE = "/Bundle/assets_media_tmpls_gameboot.tmpl.abpak";
    public const string GAME_BOOT_ASSET = "Assets/Media/Tmpls/GameBoot.tmpl";
    public const string LAUNCHER_BUNDLE = "/Bundle/launcher.abpak";
    public const string LAUNCHER_ASSET = "Assets/Media/Launcher/Launcher.tmpl";

    /// <summary>
    /// Writes the package's client configuration and version file (each left out when null) and an empty
    /// module list, so that the code-module phase shows in the log, then drops the configuration that
    /// earlier tests left in memory.
    /// </summary>
    public static void WritePackage(TestPlayer t, string? clientJson, string? versionText = "1.0.0\n")
    {
        if (clientJson != null)
            t.WritePackage("client.json", clientJson);
        if (versionText != null)
            t.WritePackage("version.txt", versionText);
        t.WritePackage("DLL/HotUpdateDlls.txt", "{}");
        HotUpdateConfig.Instance.ResetClientCfg();
        t.Log.Clear();
    }

    /// <summary>A bundle holding one object template at <paramref name="assetPath"/>, behind <paramref name="header"/> bytes of a header of its own.</summary>
    public static byte[] Bundle(string assetPath, int header = 0, string templateName = "Boot")
    {
        var template = $$"""{ "name": "{{templateName}}", "children": [ { "name": "Child" } ] }""";
        var image = new BundleBuilder().AddTemplate(assetPath, template).ToBytes();
        return Enumerable.Repeat((byte)0xA5, header).Concat(image).ToArray();
    }

    /// <summary>A bundle that holds no object template at the path the launcher asks for.</summary>
    public static byte[] BundleWithout(string assetPath)
        => new BundleBuilder().AddTemplate(assetPath + ".other", """{ "name": "Other" }""").ToBytes();

    /// <summary>Listens on a loopback port: a client configuration can point there to show that nobody asks a server.</summary>
    public sealed class Server : IDisposable
    {
        private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);

        public Server() => m_Listener.Start();

        public string Url => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/remote_config.dis";

        public bool WasContacted => m_Listener.Pending();

        public void Dispose() => m_Listener.Stop();
    }
}
