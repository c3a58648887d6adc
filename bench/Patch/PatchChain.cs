using System.Security.Cryptography;
using System.Text.Json;
using TestSupport;
using UnzipBench;

namespace PatchBench;

/// <summary>The benchmark's patch chain: three archives of about 100 MB of mixed files, their digests, the version list.</summary>
public static class PatchChain
{
    public static readonly string[] VERSIONS = ["1.0.0", "1.0.1", "1.0.2", "1.0.3"];

    // A share of the unpack benchmark's mix that zips to about 100 MB.
    private const double SHARE = 0.5;

    public static IEnumerable<string> Names => VERSIONS.Skip(1).Select((to, i) => $"patch_Android_{VERSIONS[i]}_{to}");

    public static string ArchiveFolder(string work) => Path.Combine(work, "archives");

    /// <summary>Makes the archives and their digest files once; they are kept for later runs.</summary>
    public static void Prepare(string work)
    {
        var folder = ArchiveFolder(work);
        Directory.CreateDirectory(folder);
        var seed = 0;
        foreach (var name in Names)
        {
            var archive = Path.Combine(folder, name + ".zip");
            seed++;
            if (File.Exists(archive))
                continue;
            MixedArchive.Write(archive, Path.Combine(work, "src"), SHARE, seed);
            using var stream = File.OpenRead(archive);
            File.WriteAllText(Path.Combine(folder, name + ".txt"), Convert.ToHexString(MD5.HashData(stream)));
        }
    }

    /// <summary>Puts the chain on <paramref name="server"/>: archives and digests under patch/, the version list, the remote configuration.</summary>
    public static void Publish(string work, TestHttpServer server)
    {
        foreach (var file in Directory.EnumerateFiles(ArchiveFolder(work)))
        {
            var target = Path.Combine(server.Root, "patch", Path.GetFileName(file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        server.WriteFile("version.dis", string.Join("\n", VERSIONS) + "\n");
        server.WriteFile("remote_config.dis", JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["download_version_url"] = server.Url("version.dis"),
            ["download_patch_url"] = server.Url("patch"),
            ["force_version"] = VERSIONS[0],
        }));
    }

    /// <summary>The installed package of version 1.0.0: the launcher scene, a configuration that turns updates on, no game.</summary>
    public static void WritePackage(string folder, TestHttpServer server)
    {
        var scenes = Path.Combine(folder, "Scenes");
        Directory.CreateDirectory(scenes);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "LauncherPackage", "Scenes", "Main.scene"), Path.Combine(scenes, "Main.scene"), true);
        File.WriteAllText(Path.Combine(folder, "client.json"), JsonSerializer.Serialize(new
        {
            enable = true,
            remote_url = server.Url("remote_config.dis"),
            enable_background_download = false,
        }));
        File.WriteAllText(Path.Combine(folder, "version.txt"), VERSIONS[0]);
    }
}
