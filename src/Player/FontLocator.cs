namespace DesktopPlayer;

/// <summary>Finds the system's text fonts: one for Latin text and one for Chinese (CJK) text.</summary>
internal static class FontLocator
{
    /// <summary>Fonts with Latin letters and digits, best first.</summary>
    public static readonly string[] LatinFonts =
    [
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "arial.ttf", "segoeui.ttf", "Helvetica.ttc",
    ];

    /// <summary>Fonts with Chinese characters, best first.</summary>
    public static readonly string[] CjkFonts =
    [
        "DroidSansFallbackFull.ttf", "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf",
        "NotoSansSC-Regular.ttf", "wqy-microhei.ttc", "wqy-zenhei.ttc", "uming.ttc", "msyh.ttc", "simsun.ttc",
        "PingFang.ttc", "Hiragino Sans GB.ttc",
    ];

    /// <summary>Where Linux, Windows and macOS keep fonts; only the folders that exist.</summary>
    public static IReadOnlyList<string> SystemFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] folders =
        [
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
            "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library/Fonts"),
        ];
        return folders.Where(f => f.Length > 0 && Directory.Exists(f)).Distinct().ToList();
    }

    /// <summary>Every file under the folders by file name (case-insensitive); the first folder wins a clash.</summary>
    public static Dictionary<string, string> Scan(IEnumerable<string> folders)
    {
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var walk = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        foreach (var folder in folders)
            foreach (var file in Directory.EnumerateFiles(folder, "*", walk))
                files.TryAdd(Path.GetFileName(file), file);
        return files;
    }

    /// <summary>The path of the first of <paramref name="names"/> that was found.</summary>
    public static string? Pick(IReadOnlyDictionary<string, string> files, IEnumerable<string> names)
        => names.Select(n => files.GetValueOrDefault(n)).FirstOrDefault(p => p != null);
}
