namespace Vela.ZipLib;

/// <summary>Checks the entry and directory names callers hand to <see cref="ZipFile"/>.</summary>
internal class PathUtil
{
    /// <summary>The caller's name unchanged when every piece is a real name; null otherwise (null or "" come back as they are).</summary>
    public static string? CheckAndNormalizeFileName(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return path;
        // Trimming only decides validity: the name is stored as the caller wrote it.
        return AllPiecesAreNames(path.Trim()) ? path : null;
    }

    /// <summary>The directory name without leading white space and trailing spaces or separators, plus "/"; null when invalid.</summary>
    public static string? CheckAndNormalizePathName(string? path)
    {
        if (path == null)
            return null;
        var name = path.TrimStart().TrimEnd(' ', '/', '\\');
        return AllPiecesAreNames(name) ? name + "/" : null;
    }

    // An empty piece (leading, trailing or doubled separator), "." or ".." would let a name point elsewhere.
    private static bool AllPiecesAreNames(string name)
    {
        foreach (var piece in name.Split('/', '\\'))
        {
            var trimmed = piece.Trim();
            if (trimmed.Length == 0 || trimmed == "." || trimmed == "..")
                return false;
        }
        return true;
    }
}
