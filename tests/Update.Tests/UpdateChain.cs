using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Demo;
using TestSupport;

namespace Update.Tests;

/// <summary>
/// The update that the tests run: the demo package installed at 1.0.0, and a server that publishes 1.0.1,
/// 1.0.2 and 1.0.3, each as a patch archive from the version before (written by the framework's zip
/// writer) beside its digest file. Later archives replace files of earlier ones, and each carries a large
/// entry, so that a kill can land inside it.
/// </summary>
internal static class UpdateChain
{
    public static readonly string[] Versions = ["1.0.0", "1.0.1", "1.0.2", "1.0.3"];

    public const string LARGE_ENTRY = "Res/big.bin";
    public const int LARGE_ENTRY_SIZE = 1536 * 1024;
    public const string SHARED_ENTRY = "GS/config/items.json";
    public const string VERSION_LIST = "version.dis";
    public const string REMOTE_CONFIG = "remote_config.dis";

    private static readonly Lazy<byte[][]> s_Archives = new(() => Enumerable.Range(1, Versions.Length - 1).Select(MakeArchive).ToArray());

    public static int ArchiveCount => Versions.Length - 1;

    /// <summary>The archive that brings <c>Versions[i]</c> to <c>Versions[i + 1]</c>.</summary>
    public static byte[] Archive(int i) => s_Archives.Value[i];

    public static string ArchiveName(int i) => $"patch_Android_{Versions[i]}_{Versions[i + 1]}";

    /// <summary>The archive's path on the server, which is also where the launcher asks for it.</summary>
    public static string ArchivePath(int i, string folder = "patch") => folder + "/" + ArchiveName(i) + ".zip";

    public static string DigestPath(int i, string folder = "patch") => folder + "/" + ArchiveName(i) + ".txt";

    /// <summary>Where the launcher saves archive <paramref name="i"/> under the persistent data folder.</summary>
    public static string SavedArchive(int i) => "Download/" + ArchiveName(i) + ".zip";

    public static string Digest(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// Writes the remote configuration, the version list, the archives and their digests; the archives and
    /// digests in <paramref name="patchFolder"/>, where the remote configuration points the launcher.
    /// </summary>
    public static void Publish(TestHttpServer server, string patchFolder = "patch")
    {
        server.WriteFile(REMOTE_CONFIG, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["download_version_url"] = server.Url(VERSION_LIST),
            ["download_patch_url"] = server.Url(patchFolder),
            ["download_patch_urls"] = Array.Empty<string>(),
            ["announcement_file"] = "",
            ["force_version"] = Versions[0],
            ["web_download_url"] = server.Url("page"),
        }));
        server.WriteFile(VERSION_LIST, string.Join("\n", Versions) + "\n");
        for (var i = 0; i < ArchiveCount; i++)
        {
            server.WriteFile(ArchivePath(i, patchFolder), Archive(i));
            server.WriteFile(DigestPath(i, patchFolder), Digest(Archive(i)));
        }
    }

    /// <summary>The installed demo package, its remote checks pointed at <paramref name="server"/>.</summary>
    public static void BuildPackage(string folder, TestHttpServer server, bool backgroundDownload)
    {
        DemoPackage.Build(folder, AppContext.BaseDirectory, server.Url(REMOTE_CONFIG));
        if (backgroundDownload)
            File.WriteAllText(Path.Combine(folder, "client.json"), JsonSerializer.Serialize(new
            {
                enable = true,
                enable_background_download = true,
                remote_url = server.Url(REMOTE_CONFIG),
            }));
    }

    private static byte[] MakeArchive(int version)
    {
        var random = new Random(version);
        byte[] Noise(int size)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            return bytes;
        }

        var entries = new List<(string Name, byte[]? Content)>
        {
            (SHARED_ENTRY, Encoding.UTF8.GetBytes($$"""{ "version": "{{Versions[version]}}", "items": [1, 2, {{version}}] }""")),
            ($"Bundle/level{version}.abpak", Noise(96 * 1024 + version)),
            ($"Res/v{version}/", null),
            ($"Res/v{version}/notes.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"说明 {version}\n", 200)))),
            (LARGE_ENTRY, Noise(LARGE_ENTRY_SIZE)),
        };
        if (version == 1)
        {
            entries.Add(("Res/a/b/c/deep.txt", "deep"u8.ToArray()));
            entries.Add(("Res/empty.txt", []));
        }
        else
            entries.Add(("Bundle/level1.abpak", Noise(64 * 1024)));

        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, content) in entries)
            {
                var level = name.EndsWith(".txt", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal) ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
                if (content == null)
                    continue;
                using var stream = entry.Open();
                stream.Write(content);
            }
        }
        return memory.ToArray();
    }
}
