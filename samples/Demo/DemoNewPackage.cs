using System.IO.Compression;
using System.Text.Json;

namespace Demo;

/// <summary>
/// The new application package that the demo's servers offer through "apk_download_url": the demo game's
/// package at version 2.0.0, zipped, whose remote configuration and version list are its own, under apk/.
/// </summary>
internal static class DemoNewPackage
{
    public const string VERSION = "2.0.0";
    public const string FOLDER = "apk";
    public const string FILE_NAME = "HotUpdateLauncher-" + VERSION + ".apk";
    public const string CONFIG_NAME = "remote_config.dis";
    public const string VERSION_LIST = "version.dis";

    public static string Url(string baseUrl) => $"{baseUrl}/{FOLDER}/{FILE_NAME}";

    /// <summary>Writes the package file and what its servers publish under <paramref name="serverFolder"/>/apk.</summary>
    public static void Write(string serverFolder, string baseUrl, string sourceFolder)
    {
        var folder = Path.Combine(serverFolder, FOLDER);
        var stage = Path.Combine(folder, "package");
        var configUrl = $"{baseUrl}/{FOLDER}/{CONFIG_NAME}";
        DemoPackage.Build(stage, sourceFolder, configUrl, VERSION);
        var file = Path.Combine(folder, FILE_NAME);
        File.Delete(file);
        ZipFile.CreateFromDirectory(stage, file);
        Directory.Delete(stage, true);
        File.WriteAllText(Path.Combine(folder, VERSION_LIST), VERSION + "\n");
        File.WriteAllText(Path.Combine(folder, CONFIG_NAME), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["download_version_url"] = $"{baseUrl}/{FOLDER}/{VERSION_LIST}",
            ["download_patch_url"] = $"{baseUrl}/{FOLDER}/patch",
            ["download_patch_urls"] = new[] { $"{baseUrl}/{FOLDER}/patch" },
            ["announcement_file"] = baseUrl + "/announcement.txt",
            ["force_version"] = VERSION,
            ["web_download_url"] = baseUrl + "/",
        }));
    }
}
