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
    public const string CONFIG_NAME = DemoServerContent.CONFIG_NAME;
    public const string VERSION_LIST = DemoServerContent.VERSION_LIST;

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
        File.WriteAllText(Path.Combine(folder, CONFIG_NAME), JsonSerializer.Serialize(DemoServerContent.ServersConfig($"{baseUrl}/{FOLDER}", baseUrl, VERSION)));
    }
}
