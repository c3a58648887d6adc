using Engine;

namespace HotUpdate;

/// <summary>Path helpers that always build paths with '/' as separator.</summary>
public class PathUtil
{
    public static string Normalize(string path) => path.Replace('\\', '/');

    public static string Combine(string? path0, string? path1) => string.Format("{0}/{1}", path0, path1);

    /// <summary>Creates <paramref name="path"/> and every missing folder above it, shortest first.</summary>
    public static void CreateDirectoryRecursively(string path)
    {
        var missing = new List<string>();
        var current = path;
        while (!Directory.Exists(current))
        {
            missing.Add(current);
            var slash = current.LastIndexOf('/');
            if (slash < 0)
                break;
            current = current[..slash];
        }
        for (var i = missing.Count - 1; i >= 0; i--)
            Directory.CreateDirectory(missing[i]);
    }

    public static void CheckAndCreateDirectory(string path, bool overwrite)
    {
        if (Directory.Exists(path))
        {
            if (!overwrite)
                return;
            Directory.Delete(path, true);
        }
        CreateDirectoryRecursively(path);
    }

    public static string GetFileName(string path, bool exclusive_ext)
    {
        if (exclusive_ext)
        {
            var dot = path.LastIndexOf('.');
            if (dot > 0)
                path = path[..dot];
        }
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public static string GetParentPath(string path, int level)
    {
        var end = path.Length;
        for (var i = 0; i < level; i++)
        {
            var slash = end == 0 ? -1 : path.LastIndexOf('/', end - 1);
            if (slash < 0)
            {
                // A '/' found at position 0 leaves nothing to search: that case fails without the line.
                if (i == 0 || end != 0)
                    EngineLog.Error(string.Format("can't get parent path, path={0}, level={1}", path, level));
                throw new ArgumentOutOfRangeException(nameof(level), level, $"path '{path}' has fewer than {level} parents");
            }
            end = slash;
        }
        return end == path.Length ? path : path[..end];
    }

    public static string? GetRelativePath(string rootpath, string abspath)
    {
        if (abspath.Length == 0 || !abspath.StartsWith(rootpath, StringComparison.Ordinal))
            return null;
        var start = rootpath.Length + 1;
        if (start > abspath.Length)
            throw new ArgumentOutOfRangeException(nameof(abspath), abspath, $"'{abspath}' has nothing below '{rootpath}'");
        return abspath[start..];
    }

    public static string[] GetFiles(string path, string pattern, SearchOption option)
        => Directory.GetFiles(path, pattern, option).Select(Normalize).ToArray();

    public static string[] GetDirectories(string path, string pattern, SearchOption option)
        => Directory.GetDirectories(path, pattern, option).Select(Normalize).ToArray();

    public static void CopyFile(string sourceFile, string destFile, bool overwrite)
    {
        var folder = GetParentPath(destFile, 1);
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        File.Copy(sourceFile, destFile, overwrite);
    }

    public static void CopyFiles(string sourceDir, string destDir, string pattern, SearchOption option)
    {
        foreach (var file in GetFiles(sourceDir, pattern, option))
            CopyFile(file, Combine(destDir, GetRelativePath(sourceDir, file)), true);
    }
}
