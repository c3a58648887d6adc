using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Demo;

/// <summary>
/// What the demo's game servers publish: the remote configuration, the version list, for every two
/// consecutive versions of it a patch archive beside its digest file, and the game file that the fast
/// hotfix of the newest version brings. Everything served is listed here.
/// </summary>
internal static class DemoServerContent
{
    public const string CONFIG_NAME = "remote_config.dis";
    public const string VERSION_LIST = "version.dis";
    public const string PATCH_FOLDER = "patch";

    // The demo runs as the Android player, the player's default.
    private const string PLATFORM = "Android";

    public static readonly string[] VERSIONS = [DemoPackage.VERSION, "1.0.1", "1.0.2"];

    public const string HOTFIX_FOLDER = "hotfix";

    /// <summary>The game file under "/GS" that the game shows as its notice.</summary>
    public const string HOTFIX_FILE = "notice.txt";

    /// <summary>Its text as the fast hotfix of the newest version brings it, with no patch archive.</summary>
    public const string HOTFIX_NOTICE = "今晚 20:00 维护 · Maintenance tonight at 20:00 (fast hotfix of 1.0.2)";

    public const string BANNER = "周末活动进行中 · Weekend event on now (boot bundle from patch 1.0.2)";

    // Enough small files that their unpacking shows on the loading screen for a moment.
    private const int TEXTS = 1500;

    // A fixed time on every archived file, so that every start of the demo publishes the same bytes and a
    // download cut off in an earlier run can be resumed.
    private static readonly DateTimeOffset s_FileTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>One patch: the files it adds to or replaces in the persistent data folder.</summary>
    private sealed record Patch(string From, string To, Dictionary<string, byte[]> Files)
    {
        public string Name => $"patch_{PLATFORM}_{From}_{To}";
    }

    /// <summary>Writes everything the server publishes into <paramref name="folder"/>, for the server at <paramref name="baseUrl"/>.</summary>
    /// <param name="sourceFolder">Where the patched code modules were built (PatchModules/).</param>
    public static void Write(string folder, string baseUrl, string sourceFolder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        DemoPackage.Write(folder, CONFIG_NAME, JsonSerializer.Serialize(RemoteConfig(baseUrl)));
        DemoPackage.Write(folder, VERSION_LIST, string.Join("\n", VERSIONS) + "\n");
        DemoPackage.Write(folder, HOTFIX_FOLDER + "/" + HOTFIX_FILE, HOTFIX_NOTICE);
        foreach (var patch in Patches(sourceFolder))
            WritePatch(Path.Combine(folder, PATCH_FOLDER), patch);
    }

    private static Dictionary<string, object> RemoteConfig(string baseUrl)
    {
        var config = ServersConfig(baseUrl, baseUrl, DemoPackage.VERSION);
        config["apk_download_url"] = DemoNewPackage.Url(baseUrl);
        config["hotfix_version"] = VERSIONS[^1];
        config["hotfix_scripts"] = new Dictionary<string, string>
        {
            [HOTFIX_FILE] = baseUrl + "/" + HOTFIX_FOLDER + "/" + HOTFIX_FILE,
        };
        return config;
    }

    /// <summary>
    /// Where a remote configuration sends the launcher: the version list and the patches under
    /// <paramref name="contentUrl"/>, the rest at the server's <paramref name="baseUrl"/>.
    /// </summary>
    public static Dictionary<string, object> ServersConfig(string contentUrl, string baseUrl, string forceVersion) => new()
    {
        ["download_version_url"] = contentUrl + "/" + VERSION_LIST,
        ["download_patch_url"] = contentUrl + "/" + PATCH_FOLDER,
        ["download_patch_urls"] = new[] { contentUrl + "/" + PATCH_FOLDER },
        ["announcement_file"] = baseUrl + "/announcement.txt",
        ["force_version"] = forceVersion,
        ["web_download_url"] = baseUrl + "/",
    };

    /// <summary>
    /// 1.0.1 brings the game module built again with another look; 1.0.2 a boot bundle whose boot object
    /// carries a banner. Both carry some art (random bytes) so that their download takes a while to watch.
    /// </summary>
    private static IEnumerable<Patch> Patches(string sourceFolder)
    {
        yield return new Patch(VERSIONS[0], VERSIONS[1], new Dictionary<string, byte[]>(Art(1))
        {
            ["DLL/DemoGame.dll.bytes"] = File.ReadAllBytes(Path.Combine(sourceFolder, "PatchModules", "DemoGame.dll")),
        });
        yield return new Patch(VERSIONS[1], VERSIONS[2], new Dictionary<string, byte[]>(Art(2))
        {
            [DemoPackage.BOOT_BUNDLE] = DemoPackage.BootBundle(DemoPackage.GameBootWithBanner(BANNER)),
        });
    }

    /// <summary>
    /// About 6 MiB of incompressible files of mixed sizes, and many small texts, as a patch of art and
    /// scripts carries; under Bundle/, so that clearing the downloaded content removes them.
    /// </summary>
    private static Dictionary<string, byte[]> Art(int seed)
    {
        var random = new Random(seed);
        int[] sizes = [2048, 1536, 1024, 1024, 512, 64, 16];
        var art = sizes.Select((kib, i) => (Name: $"Bundle/art_{seed}_{i}.bin", Bytes: RandomBytes(random, kib * 1024)));
        var texts = Enumerable.Range(0, TEXTS).Select(i => (Name: $"Bundle/texts/{i % 20:D2}/text_{seed}_{i:D4}.txt", Bytes: Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"line {i} of patch {seed}\n", 60)))));
        return art.Concat(texts).ToDictionary(f => f.Name, f => f.Bytes);
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Zips the patch's files with the usual output of .NET's zip writer, then writes the archive's MD5 beside it.</summary>
    private static void WritePatch(string folder, Patch patch)
    {
        Directory.CreateDirectory(folder);
        var archive = Path.Combine(folder, patch.Name + ".zip");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in patch.Files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name);
                entry.LastWriteTime = s_FileTime;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        using var written = File.OpenRead(archive);
        // The digest file holds the 32 upper-case hexadecimal digits and nothing else.
        File.WriteAllText(Path.Combine(folder, patch.Name + ".txt"), Convert.ToHexString(MD5.HashData(written)));
    }
}
