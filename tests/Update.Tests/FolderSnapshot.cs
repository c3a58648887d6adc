namespace Update.Tests;

/// <summary>Every file of a folder tree by its relative path ('/' separated) with its bytes.</summary>
internal static class FolderSnapshot
{
    public static Dictionary<string, byte[]> Take(string folder)
        => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);

    /// <summary>Fails with the names of the files missing, extra or different in <paramref name="actual"/>.</summary>
    public static void AssertEqual(IReadOnlyDictionary<string, byte[]> expected, IReadOnlyDictionary<string, byte[]> actual, string what)
    {
        var missing = expected.Keys.Except(actual.Keys).Order().ToList();
        var extra = actual.Keys.Except(expected.Keys).Order().ToList();
        var different = expected.Keys.Intersect(actual.Keys).Where(k => !expected[k].AsSpan().SequenceEqual(actual[k])).Order().ToList();
        Assert.True(missing.Count + extra.Count + different.Count == 0,
            $"{what} differs: missing [{string.Join(", ", missing)}], extra [{string.Join(", ", extra)}], different [{string.Join(", ", different)}]");
    }
}
