namespace Engine;

/// <summary>
/// The installed application's read-only files, kept in the package folder. "/a/b" and "a/b" name the
/// same file; a name that would leave the package folder names nothing.
/// </summary>
public static class PackageFiles
{
    /// <summary>The launcher calls it at every boot; the package folder is read directly, so there is nothing to prepare.</summary>
    public static void Init()
    {
    }

    public static bool Exists(string name) => Resolve(name) is { } p && File.Exists(p);

    public static string ReadAllText(string name) => File.ReadAllText(ResolveExisting(name));

    public static string[] ReadAllLines(string name) => File.ReadAllLines(ResolveExisting(name));

    public static byte[] ReadAllBytes(string name) => File.ReadAllBytes(ResolveExisting(name));

    /// <summary>Loads a packaged bundle synchronously; null when it is missing or no bundle.</summary>
    public static Bundle? LoadBundle(string name, uint crc = 0, ulong offset = 0)
    {
        var path = Resolve(name);
        if (path == null || !File.Exists(path))
        {
            EngineLog.Warning($"packaged bundle {name} does not exist");
            return null;
        }
        return Bundle.LoadFromFile(path, crc, offset);
    }

    // A folder is no packaged file either.
    private static string ResolveExisting(string name)
        => Resolve(name) is { } p && File.Exists(p) ? p : throw new FileNotFoundException($"packaged file {name} does not exist", name);

    private static string? Resolve(string name)
    {
        var root = Path.GetFullPath(AppInfo.PackageFolder);
        var relative = name.Replace('\\', '/').TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var inside = full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside ? full : null;
    }
}
