using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The company and product names from the package's "player.json" ({"company": "...", "product": "..."},
/// both optional), which name the default data folders and the product. The file is the package's, but a
/// name only ever becomes one folder: one that is no plain folder name is refused, logged, and left out
/// (the company) or the default used (the product). No company keeps the folder of players before the file.
/// </summary>
internal sealed record PackageNames(string? Company, string Product)
{
    public const string FILE_NAME = "player.json";
    public const string DEFAULT_PRODUCT = "HotUpdateLauncher";

    private const int MAX_FILE_BYTES = 64 * 1024;
    private const int MAX_NAME_LENGTH = 100;

    // What a folder name cannot hold on the systems the player runs on, or what makes it name something else.
    private static readonly char[] s_Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|', .. Enumerable.Range(0, 32).Select(c => (char)c)];
    private static readonly HashSet<string> s_WindowsDevices = new(
        ["CON", "PRN", "AUX", "NUL", .. Enumerable.Range(1, 9).SelectMany(i => new[] { "COM" + i, "LPT" + i })],
        StringComparer.OrdinalIgnoreCase);

    public static PackageNames Defaults { get; } = new(null, DEFAULT_PRODUCT);

    /// <summary>The names of the package in <paramref name="packageFolder"/>; the defaults when it has no file, or a damaged one (logged).</summary>
    public static PackageNames Read(string packageFolder)
    {
        var path = Path.Combine(packageFolder, FILE_NAME);
        if (!File.Exists(path))
            return Defaults;
        try
        {
            var names = JsonNode.Parse(BoundedFile.ReadAllText(path, MAX_FILE_BYTES)) as JsonObject ?? throw new InvalidDataException("it holds no JSON object");
            return new PackageNames(Name(names, "company", path, "left out"), Name(names, "product", path, $"\"{DEFAULT_PRODUCT}\"") ?? DEFAULT_PRODUCT);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"player: {path} cannot be read, so the company and product names are the defaults: {ex.Message}");
            return Defaults;
        }
    }

    /// <summary>One piece of a path: not empty, not "." or "..", no separator, nothing a file system changes or reads as a device.</summary>
    public static bool IsPlainFolderName(string name)
        => name.Length is > 0 and <= MAX_NAME_LENGTH
            && name.Trim() == name
            && !name.EndsWith('.')
            && name.IndexOfAny(s_Forbidden) < 0
            && !s_WindowsDevices.Contains(name.Split('.')[0]);

    /// <summary>The name under <paramref name="key"/>; null when there is none or it is refused (logged, saying what it is then).</summary>
    private static string? Name(JsonObject names, string key, string path, string whenRefused)
    {
        var node = names[key];
        if (node == null)
            return null;
        if (node is JsonValue value && value.TryGetValue<string>(out var name) && IsPlainFolderName(name))
            return name;
        EngineLog.Error($"player: the {key} name in {path} is no plain folder name, so it is {whenRefused}: {node.ToJsonString()}");
        return null;
    }
}
