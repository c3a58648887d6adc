using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Demo;

/// <summary>Builds the demo game's installed package, version 1.0.0, laid out as the launcher reads it.</summary>
public static class DemoPackage
{
    public const string VERSION = "1.0.0";

    /// <summary>Who makes the demo game and its name, as the player reads them from "player.json" (the window's title is the product's name).</summary>
    public const string COMPANY = "Vela Demo";
    public const string PRODUCT = "点点乐 Tap Tap";
    public const string BOOT_BUNDLE = "Bundle/assets_media_tmpls_gameboot.tmpl.abpak";
    public const string BOOT_TEMPLATE = "Assets/Media/Tmpls/GameBoot.tmpl";
    public const string LAUNCHER_BUNDLE = "Bundle/launcher.abpak";
    public const string LAUNCHER_TEMPLATE = "Assets/Media/Launcher/Launcher.tmpl";

    // The launcher scenes set useEncrypt, so every bundle carries 12 bytes in front that the loader skips.
    private static readonly byte[] s_BundleHeader = "DEMOPACKAGE1"u8.ToArray();

    // The product's name as written, not as \u escapes.
    private static readonly JsonSerializerOptions s_PlayerJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly string[] s_Modules = ["DemoGame", "DemoGameCore"];

    // DemoGame comes first so that its dependency is loaded inside its own call.
    private const string DLL_LIST = """{ "DemoGame": ["DemoGameCore"], "DemoGameCore": [] }""";

    private const string GAME_BOOT = """{ "name": "GameBoot", "components": [ { "type": "DemoGame.GameBootComponent" } ] }""";

    /// <summary>The game's boot object with a banner below the game's screen, as a later boot bundle carries it.</summary>
    public static string GameBootWithBanner(string banner) => $$"""
        { "name": "GameBoot", "components": [ { "type": "DemoGame.GameBootComponent" } ],
          "children": [ { "name": "Banner", "rect": [0, 572, 960, 40], "components": [
            { "type": "Panel", "fields": { "color": "#C8643C" } },
            { "type": "TextLabel", "fields": { "text": {{JsonSerializer.Serialize(banner)}}, "fontSize": 22, "color": "#FFF4E0", "align": "Center" } } ] } ] }
        """;

    /// <summary>A bundle that holds the game's boot object from <paramref name="template"/>, with the header the launcher skips.</summary>
    public static byte[] BootBundle(string template)
        => [.. s_BundleHeader, .. new BundleBuilder().AddTemplate(BOOT_TEMPLATE, template).ToBytes()];

    /// <summary>
    /// Writes the package into <paramref name="folder"/>, replacing what was there, from the launcher
    /// scenes in LauncherPackage/ and the module images in GameModules/ under <paramref name="sourceFolder"/>.
    /// With <paramref name="remoteUrl"/> the launcher runs its remote checks against that remote configuration.
    /// </summary>
    public static void Build(string folder, string sourceFolder, string? remoteUrl = null, string version = VERSION)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        CopyTree(Path.Combine(sourceFolder, "LauncherPackage"), folder);

        var modules = s_Modules.Select(m => (Name: m, Image: File.ReadAllBytes(Path.Combine(sourceFolder, "GameModules", m + ".dll")))).ToList();
        Write(folder, "client.json", remoteUrl == null ? """{ "enable": false }""" : JsonSerializer.Serialize(new { enable = true, remote_url = remoteUrl, enable_background_download = false }));
        Write(folder, "version.txt", version);
        Write(folder, "player.json", JsonSerializer.Serialize(new { company = COMPANY, product = PRODUCT }, s_PlayerJson));
        Write(folder, "build_info.txt", BuildId(version, modules.Select(m => m.Image)));
        Write(folder, "DLL/HotUpdateDlls.txt", DLL_LIST);
        Write(folder, "DLL/AOTMetaAssemblyFiles.txt", "Engine.dll");
        foreach (var (name, image) in modules)
            Write(folder, "DLL/" + name + ".dll.bytes", image);
        // The metadata image of an assembly built into the player is that assembly's own image.
        Write(folder, "DLL/Engine.dll.bytes", File.ReadAllBytes(typeof(Player).Assembly.Location));

        Write(folder, BOOT_BUNDLE, BootBundle(GAME_BOOT));
        // The boot variant starts the game from the launcher bundle instead.
        new BundleBuilder().AddTemplate(LAUNCHER_TEMPLATE, GAME_BOOT).Save(Path.Combine(folder, LAUNCHER_BUNDLE), s_BundleHeader);
    }

    /// <summary>Changes whenever the game's code does, so that a rebuilt package counts as a new install.</summary>
    private static string BuildId(string version, IEnumerable<byte[]> images)
    {
        using var sha = SHA256.Create();
        foreach (var image in images)
            sha.TransformBlock(image, 0, image.Length, null, 0);
        sha.TransformFinalBlock([], 0, 0);
        return version + "-" + Convert.ToHexString(sha.Hash!)[..12].ToLowerInvariant();
    }

    internal static void Write(string folder, string name, string text) => Write(folder, name, Encoding.UTF8.GetBytes(text));

    internal static void Write(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            Write(to, Path.GetRelativePath(from, file), File.ReadAllBytes(file));
    }
}
