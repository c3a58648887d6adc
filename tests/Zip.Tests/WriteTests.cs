/*
 * Pins what writing, replacing and deleting do to an archive, whether it came from a file, a newly
 * created file, a byte array or a stream. Open supplies a handle that holds a.txt, and Names and
 * Text read the state back through the same handle after each change. Changes match names by exact
 * case, unlike lookups. An invalid name is ignored silently, whereas deleting a valid name that is
 * missing throws; in both cases the archive must stay as it was.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Vela.ZipLib.Tests;

public class WriteTests
{
    /// <summary>
    /// The ways a handle can be opened; Kinds turns each value into a test case, so a new value
    /// also needs its own branch in Open, or it falls into the stream branch.
    /// </summary>
    public enum ArchiveKind
    {
        File,
        CreatedFile,
        Bytes,
        Stream,
    }

    public static TheoryData<ArchiveKind> Kinds() => new(Enum.GetValues<ArchiveKind>());

    /// <summary>A handle holding one entry 'a.txt' = "one", opened the way <paramref name="kind"/> says.</summary>
    private static ZipFile Open(ArchiveKind kind, TempFolder temp)
    {
        var path = temp.File("a.zip");
        switch (kind)
        {
            case ArchiveKind.File:
                File.WriteAllBytes(path, Archives.Build(("a.txt", "one")));
                return new ZipFile(path);
            case ArchiveKind.CreatedFile:
                // This entry goes through WriteFile on a fresh archive, so later changes are
                // tested on content the library wrote itself, not on a prebuilt archive.
                var created = new ZipFile(path, autoCreate: true);
                created.WriteFile("a.txt", "one", Encoding.UTF8);
                return created;
            case ArchiveKind.Bytes:
                return new ZipFile(Archives.Build(("a.txt", "one")));
            default:
                return new ZipFile(new MemoryStream(Archives.Build(("a.txt", "one"))));
        }
    }

    private static string[] Names(ZipFile zip)
    {
        var names = new List<string>();
        zip.ListFile("", e => names.Add(e.Name));
        return names.ToArray();
    }

    /// <summary>
    /// A missing entry gives null, which makes GetString throw and so fails the test.
    /// </summary>
    private static string Text(ZipFile zip, string name) => Encoding.UTF8.GetString(zip.ReadFile(name)!);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WritesReplacesAndDeletesEntries(ArchiveKind kind)
    {
        using var temp = new TempFolder();
        using var zip = Open(kind, temp);

        zip.WriteFile("b.txt", "two", Encoding.UTF8);
        // Replacing keeps the entry's place: a.txt is still listed before b.txt afterwards.
        zip.WriteFile("a.txt", "uno"u8.ToArray());
        // The backslash is stored as a forward slash, and DeleteFile below accepts the backslash
        // form too.
        zip.WriteFile("d\\e.txt", "", Encoding.UTF8);
        Assert.Equal(["a.txt", "b.txt", "d/e.txt"], Names(zip));
        Assert.Equal("uno", Text(zip, "a.txt"));
        Assert.Equal([], zip.ReadFile("d/e.txt")!);

        zip.DeleteFile("b.txt");
        zip.DeleteFile("d\\e.txt");
        Assert.Equal(["a.txt"], Names(zip));
    }

    /// <summary>
    /// The names hold characters that Windows forbids in file names. If "?" were turned into "_" on
    /// the way, deleting "a?b.txt" would hit "a_b.txt" instead, so both are in the archive.
    /// </summary>
    [Theory]
    [InlineData("a?b.txt")]
    [InlineData("a_b.txt")]
    [InlineData("c:d.txt")]
    [InlineData("x*y.txt")]
    [InlineData("sub\\a?b.txt")]
    public void DeleteFile_deletes_the_entry_of_exactly_that_name(string name)
    {
        string[] names = ["a?b.txt", "a_b.txt", "c:d.txt", "x*y.txt", "sub/a?b.txt", "sub/a_b.txt"];
        using var zip = new ZipFile(Archives.Build(names.Select(n => (n, n)).ToArray()));

        zip.DeleteFile(name);

        // Only the slash is converted: "sub\a?b.txt" removes "sub/a?b.txt" and leaves the other
        // five.
        Assert.Equal(names.Where(n => n != name.Replace('\\', '/')), Names(zip));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DeletingAMissingEntryFailsAndChangesNothing(ArchiveKind kind)
    {
        using var temp = new TempFolder();
        using var zip = Open(kind, temp);
        // Archives in memory have no file to compare, so null skips that check below.
        var before = kind is ArchiveKind.File or ArchiveKind.CreatedFile ? File.ReadAllBytes(temp.File("a.zip")) : null;

        Assert.Throws<ZipException>(() => zip.DeleteFile("missing.txt"));
        // Deleting is case-sensitive, so "A.TXT" is missing here although ReadFile would find
        // a.txt by it.
        Assert.Throws<ZipException>(() => zip.DeleteFile("A.TXT"));

        Assert.Equal(["a.txt"], Names(zip));
        if (before != null)
            Assert.Equal(before, File.ReadAllBytes(temp.File("a.zip")));
        // The failed update is not in the way of the next one.
        zip.WriteFile("b.txt", "two", Encoding.UTF8);
        Assert.Equal(["a.txt", "b.txt"], Names(zip));
    }

    /// <summary>
    /// Reading before the delete matters: b.txt moves from index 1 to 0, so a lookup that
    /// remembered the old position would return the wrong entry or none.
    /// </summary>
    [Fact]
    public void LookupsFollowEveryChange()
    {
        using var zip = new ZipFile(Archives.Build(("a.txt", "one"), ("b.txt", "two")));
        Assert.Equal("two", Text(zip, "b.txt"));
        zip.DeleteFile("a.txt");
        Assert.Equal("two", Text(zip, "b.txt"));
        Assert.Null(zip.ReadFile("a.txt"));
        zip.WriteFile("a.txt", "back", Encoding.UTF8);
        Assert.Equal("back", Text(zip, "A.TXT"));
    }

    /// <summary>
    /// The archive is still open when another library reads the file, so the changes can't be
    /// waiting for Dispose.
    /// </summary>
    [Fact]
    public void EachWriteIsOnDiskWhenItReturns()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.zip");
        using var zip = new ZipFile(path, autoCreate: true);
        zip.WriteFile("x.txt", "", Encoding.UTF8);
        zip.WriteFile("x.txt", "again", Encoding.UTF8);
        zip.AssureDirectory("d");

        using var other = System.IO.Compression.ZipFile.OpenRead(path);
        Assert.Equal(["x.txt", "d/"], other.Entries.Select(e => e.FullName));
        using var reader = new StreamReader(other.Entries[0].Open());
        Assert.Equal("again", reader.ReadToEnd());
    }

    /// <summary>
    /// The added text is 1700 bytes before compression, so the archive has to change well beyond
    /// the one small entry it began with.
    /// </summary>
    [Fact]
    public void AnArchiveFromBytesNeverWritesTheCallersArray()
    {
        var bytes = Archives.Build(("a.txt", "one"));
        // A copy is needed as the yardstick, since comparing the array with itself would prove
        // nothing.
        var original = (byte[])bytes.Clone();
        using var zip = new ZipFile(bytes);

        zip.WriteFile("b.txt", string.Concat(Enumerable.Repeat("grow the archive ", 100)), Encoding.UTF8);
        zip.DeleteFile("a.txt");

        Assert.Equal(original, bytes);
        Assert.Equal(["b.txt"], Names(zip));
    }

    /// <summary>
    /// Names that differ only in case can live side by side, so a write under another case adds an
    /// entry instead of replacing one.
    /// </summary>
    [Fact]
    public void ReplacingMatchesTheExactNameOnly()
    {
        using var zip = new ZipFile(Archives.Build(("a.txt", "lower")));
        zip.WriteFile("A.txt", "upper", Encoding.UTF8);
        Assert.Equal(["a.txt", "A.txt"], Names(zip));
        // Lookups ignore case and take the first match.
        Assert.Equal("lower", Text(zip, "A.TXT"));
    }

    /// <summary>
    /// Empty names, leading slashes, ".." and empty segments are refused without an exception. A
    /// trailing slash is invalid for a file, though AssureDirectory accepts it.
    /// </summary>
    [Theory]
    [InlineData("write", "a/")]
    [InlineData("write", "")]
    [InlineData("write", null)]
    [InlineData("write", "../x")]
    [InlineData("write", "/abs.txt")]
    [InlineData("text", "a//b")]
    [InlineData("delete", "../x")]
    [InlineData("delete", "/a.txt")]
    [InlineData("delete", "")]
    [InlineData("directory", "/")]
    [InlineData("directory", "")]
    [InlineData("directory", null)]
    [InlineData("directory", "a/../b")]
    [InlineData("directory", "/a")]
    public void AnInvalidNameChangesNothingAndRaisesNothing(string operation, string? name)
    {
        using var temp = new TempFolder();
        var path = temp.File("a.zip");
        File.WriteAllBytes(path, Archives.Build(("a.txt", "one")));
        var before = File.ReadAllBytes(path);
        using var zip = new ZipFile(path);

        switch (operation)
        {
            case "write": zip.WriteFile(name, [1, 2, 3]); break;
            case "text": zip.WriteFile(name, "x", Encoding.UTF8); break;
            case "delete": zip.DeleteFile(name); break;
            default: zip.AssureDirectory(name); break;
        }

        Assert.Equal(["a.txt"], Names(zip));
        // Equal bytes prove that the file was not even rewritten with the same entries.
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Parents come before children: " a\b\c " is trimmed, its slashes are converted, and it yields
    /// a/, then a/b/, then a/b/c/.
    /// </summary>
    [Theory]
    [InlineData("a/b/", new[] { "a/", "a/b/" })]
    [InlineData(" a\\b\\c ", new[] { "a/", "a/b/", "a/b/c/" })]
    [InlineData("patch", new[] { "patch/" })]
    public void AssureDirectoryAddsEveryLevelInOrder(string path, string[] expected)
    {
        using var zip = new ZipFile(new MemoryStream());
        zip.AssureDirectory(path);
        Assert.Equal(expected, Names(zip));
        Assert.All(expected, d => Assert.True(zip.ExistDirectory(d)));
    }

    /// <summary>
    /// The existing "a/" keeps its place and is not added again; just the missing "a/b/" goes to
    /// the end.
    /// </summary>
    [Fact]
    public void AssureDirectoryOnAnExistingLevelKeepsOneEntry()
    {
        using var zip = new ZipFile(Archives.Build(("a/", ""), ("a/x.txt", "x")));
        zip.AssureDirectory("a/b");
        Assert.Equal(["a/", "a/x.txt", "a/b/"], Names(zip));
    }

    /// <summary>
    /// The refusal does not depend on the path: null and empty throw as well, where other methods
    /// ignore invalid names. The message is compared word for word.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("a/")]
    public void DeleteDirectoryIsNotSupported(string? path)
    {
        using var zip = new ZipFile(Archives.Build(("a/", ""), ("a/x.txt", "x")));
        var error = Assert.Throws<NotSupportedException>(() => zip.DeleteDirectory(path));
        Assert.Equal("Zip文件夹不支持删除目录操作。", error.Message);
        Assert.Equal(2, zip.Count);
    }

    /// <summary>
    /// Assert.Throws accepts the exact type only, so the kind of exception is part of what is
    /// pinned, including NullReferenceException for a null encoding.
    /// </summary>
    [Fact]
    public void MissingContentArgumentsFail()
    {
        using var zip = new ZipFile(new MemoryStream());
        Assert.Throws<ArgumentNullException>(() => zip.WriteFile("a.txt", (byte[])null!));
        Assert.Throws<ArgumentNullException>(() => zip.WriteFile("a.txt", null!, Encoding.UTF8));
        Assert.Throws<NullReferenceException>(() => zip.WriteFile("a.txt", "x", null!));
        // A failed write must not leave a half-made entry behind.
        Assert.Equal(0, zip.Count);
    }
}
