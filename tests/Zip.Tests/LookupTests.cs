/*
 * Pins how names and indexes find entries in one small sample archive. Lookups ignore case and
 * accept either slash, but the methods differ in what they do with odd names: ReadFile refuses
 * them with null, while ExportFile strips a leading slash and goes on. Files and directories are
 * told apart, and a directory counts only if it has an entry of its own.
 */
using System.Text;

namespace Vela.ZipLib.Tests;

public class LookupTests
{
    /// <summary>
    /// Indexes follow this order, from a.txt at 0 to implicit/x.txt at 4. The folders "a" and
    /// "implicit" appear only inside file names, whereas "patch/" is a real entry.
    /// </summary>
    private static ZipFile Sample() => new(Archives.Build(("a.txt", "A"), ("a/b.txt", "AB"), ("empty.txt", ""), ("patch/", ""), ("implicit/x.txt", "X")));

    [Theory]
    [InlineData("a/b.txt", "AB")]
    [InlineData("A/B.TXT", "AB")]
    [InlineData("a\\b.txt", "AB")]
    [InlineData(" a.txt", null)]
    [InlineData("/a.txt", null)]
    [InlineData("a/../a.txt", null)]
    [InlineData("missing.txt", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ReadFileByNameIgnoresCaseAndRefusesInvalidNames(string? name, string? expected)
    {
        using var zip = Sample();
        var bytes = zip.ReadFile(name);
        // Null means not found or refused, and must stay distinct from an empty array, which is
        // the content of an empty entry.
        Assert.Equal(expected, bytes == null ? null : Encoding.UTF8.GetString(bytes));
    }

    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("/a.txt", true)]
    [InlineData("\\A.TXT", true)]
    [InlineData("A\\B.txt", true)]
    [InlineData("missing.txt", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ExportFileCleansTheNameWithoutValidatingIt(string? name, bool found)
    {
        using var zip = Sample();
        var target = new MemoryStream();
        // Text already in the stream shows that the export starts at the current position; a name
        // that isn't found must leave just the prefix.
        target.Write("prefix:"u8);
        Assert.Equal(found, zip.ExportFile(name, target));
        Assert.True(target.CanWrite);
        // Of the names that are found, those with a "b" mean a/b.txt, whose content is "AB".
        var expected = found ? "prefix:" + (name!.Contains('b', StringComparison.OrdinalIgnoreCase) ? "AB" : "A") : "prefix:";
        Assert.Equal(expected, Encoding.UTF8.GetString(target.ToArray()));
        Assert.Equal(target.Length, target.Position);
    }

    /// <summary>
    /// U+01C6, U+01C4 and the stored U+01C5 are the lower, upper and title case of one letter, so
    /// they match. A culture-aware comparison could skip the soft hyphen and wrongly find "ab.txt".
    /// </summary>
    [Theory]
    [InlineData("\u01c6.txt", true)]
    [InlineData("\u01c4.TXT", true)]
    [InlineData("ab.txt", false)]
    public void CaseIsIgnoredCharacterByCharacterWithoutCultureRules(string name, bool found)
    {
        using var zip = new ZipFile(Archives.Build(("\u01c5.txt", "titlecase"), ("a\u00adb.txt", "soft hyphen")));
        Assert.Equal(found, zip.ReadFile(name) != null);
    }

    [Fact]
    public void ReadFileByIndex()
    {
        using var zip = Sample();
        Assert.Null(zip.ReadFile(-1));
        Assert.Equal("AB"u8.ToArray(), zip.ReadFile(1)!);
        Assert.Equal([], zip.ReadFile(2)!);
        // With five entries, 5 is the first index past the end; it throws, while -1 gives null.
        Assert.Throws<IndexOutOfRangeException>(() => zip.ReadFile(5));
    }

    /// <summary>
    /// Blanks around the path and a trailing slash of either kind are dropped, but a leading slash
    /// makes it invalid.
    /// </summary>
    [Theory]
    [InlineData("patch", true)]
    [InlineData("patch/", true)]
    [InlineData("PATCH", true)]
    [InlineData(" patch\\ ", true)]
    [InlineData("implicit", false)]
    [InlineData("a", false)]
    [InlineData("a.txt", false)]
    [InlineData("/patch", false)]
    [InlineData("", false)]
    public void DirectoriesExistOnlyAsExplicitEntries(string path, bool exists)
    {
        using var zip = Sample();
        Assert.Equal(exists, zip.ExistDirectory(path));
        // A null result compares unequal to "patch/", so this line also covers the paths that must
        // not be found.
        Assert.Equal(exists, zip.GetPathInfo(path)?.Name == "patch/");
    }

    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("A.TXT", true)]
    [InlineData("implicit/x.txt", true)]
    [InlineData("patch", false)]
    [InlineData("patch/", false)]
    [InlineData("implicit", false)]
    [InlineData("/a.txt", false)]
    public void ExistFileFindsOnlyFiles(string name, bool exists)
    {
        using var zip = Sample();
        Assert.Equal(exists, zip.ExistFile(name));
    }

    [Fact]
    public void GetFileInfoDescribesTheEntry()
    {
        using var zip = Sample();
        var info = zip.GetFileInfo("A/B.TXT")!;
        Assert.Equal("a/b.txt", info.Name);
        Assert.Equal(1, info.Index);
        Assert.Equal(2, info.RawSize);
        Assert.True(info.IsFile);
        // The trailing slash makes this a directory name, so the existing file is not reported.
        Assert.Null(zip.GetFileInfo("a/b.txt/"));
    }
}
