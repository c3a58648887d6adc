using Engine;
using TestSupport;

namespace HotUpdate.Tests;

public class PathUtilTests
{
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a//b")]
    [InlineData(null, "b", "/b")]
    public void Combine_joins_with_one_slash_and_no_checks(string? a, string b, string expected)
        => Assert.Equal(expected, PathUtil.Combine(a, b));

    [Fact]
    public void Normalize_turns_backslashes_only() => Assert.Equal("a/b/c d", PathUtil.Normalize(@"a\b\c d"));

    [Theory]
    [InlineData("dir/name.txt", false, "name.txt")]
    [InlineData("dir/name.txt", true, "name")]
    [InlineData("name", true, "name")]
    [InlineData(".hidden", true, ".hidden")]
    [InlineData("dir/.hidden", true, "")]
    [InlineData("ab.c/readme", true, "ab")]
    public void GetFileName(string path, bool noExt, string expected) => Assert.Equal(expected, PathUtil.GetFileName(path, noExt));

    [Theory]
    [InlineData("a/b/c", 1, "a/b")]
    [InlineData("a/b/c", 2, "a")]
    [InlineData("a/b/c", 0, "a/b/c")]
    [InlineData("/a", 1, "")]
    [InlineData("a/b/", 1, "a/b")]
    public void GetParentPath(string path, int level, string expected) => Assert.Equal(expected, PathUtil.GetParentPath(path, level));

    [Theory]
    [InlineData("abc", 1, true)]
    [InlineData("a/b", 2, true)]
    [InlineData("/a", 2, false)]
    [InlineData("", 1, true)]
    public void GetParentPath_beyond_the_root_fails(string path, int level, bool logs)
    {
        using var t = new TestPlayer();
        Assert.Throws<ArgumentOutOfRangeException>(() => PathUtil.GetParentPath(path, level));
        var line = $"can't get parent path, path={path}, level={level}";
        Assert.Equal(logs ? [line] : [], t.Log.Entries.Where(e => e.Text == line && e.Level == LogLevel.Error).Select(e => e.Text));
        Assert.Equal(logs ? 1 : 0, t.Log.Entries.Count);
    }

    [Theory]
    [InlineData("a/b", "a/b/c/d.txt", "c/d.txt")]
    [InlineData("a/b", "x/y", null)]
    [InlineData("a/b", "", null)]
    [InlineData("a/b", "a/bc/d", "/d")]
    public void GetRelativePath(string root, string path, string? expected) => Assert.Equal(expected, PathUtil.GetRelativePath(root, path));

    [Fact]
    public void GetRelativePath_of_the_root_itself_fails()
        => Assert.Throws<ArgumentOutOfRangeException>(() => PathUtil.GetRelativePath("a/b", "a/b"));

    [Fact]
    public void CreateDirectoryRecursively_creates_every_missing_level()
    {
        using var t = new TestPlayer();
        var target = t.PersistFolder + "/x/y/z";
        PathUtil.CreateDirectoryRecursively(target);
        Assert.True(Directory.Exists(target));
        PathUtil.CreateDirectoryRecursively(target + "/");
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void CreateDirectoryRecursively_of_the_empty_path_fails()
        => Assert.ThrowsAny<ArgumentException>(() => PathUtil.CreateDirectoryRecursively(""));

    [Fact]
    public void CheckAndCreateDirectory_keeps_or_empties_an_existing_folder()
    {
        using var t = new TestPlayer();
        t.WritePersist("d/keep.txt", "1");
        PathUtil.CheckAndCreateDirectory(t.PersistFolder + "/d", false);
        Assert.True(File.Exists(t.PersistPath("d/keep.txt")));
        PathUtil.CheckAndCreateDirectory(t.PersistFolder + "/d", true);
        Assert.True(Directory.Exists(t.PersistPath("d")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(t.PersistPath("d")));
    }

    [Fact]
    public void CopyFile_creates_the_folder_and_refuses_to_overwrite_unless_asked()
    {
        using var t = new TestPlayer();
        var src = t.WritePersist("src.txt", "new");
        var dest = t.PersistFolder + "/out/deep/dest.txt";
        PathUtil.CopyFile(src, dest, false);
        Assert.Equal("new", File.ReadAllText(dest));

        File.WriteAllText(dest, "old");
        Assert.Throws<IOException>(() => PathUtil.CopyFile(src, dest, false));
        Assert.Equal("old", File.ReadAllText(dest));
        PathUtil.CopyFile(src, dest, true);
        Assert.Equal("new", File.ReadAllText(dest));
    }

    [Fact]
    public void CopyFile_to_a_name_without_folder_fails_with_the_parent_path_line()
    {
        using var t = new TestPlayer();
        var src = t.WritePersist("src.txt", "new");
        Assert.Throws<ArgumentOutOfRangeException>(() => PathUtil.CopyFile(src, "dest.txt", true));
        Assert.True(t.Log.Has("can't get parent path, path=dest.txt, level=1"));
        Assert.False(File.Exists("dest.txt"));
    }

    [Fact]
    public void CopyFiles_copies_the_tree_and_replaces_existing_files()
    {
        using var t = new TestPlayer();
        t.WritePersist("S/a.txt", "a");
        t.WritePersist("S/sub/b.txt", "b");
        t.WritePersist("D/a.txt", "stale");
        PathUtil.CopyFiles(t.PersistPath("S"), t.PersistPath("D"), "*", SearchOption.AllDirectories);
        Assert.Equal("a", File.ReadAllText(t.PersistPath("D/a.txt")));
        Assert.Equal("b", File.ReadAllText(t.PersistPath("D/sub/b.txt")));
    }

    [Fact]
    public void GetFiles_lists_with_forward_slashes()
    {
        using var t = new TestPlayer();
        t.WritePersist("L/x/y.txt", "1");
        var files = PathUtil.GetFiles(t.PersistPath("L"), "*.txt", SearchOption.AllDirectories);
        Assert.Equal(new[] { t.PersistPath("L/x/y.txt") }, files);
        Assert.Empty(PathUtil.GetFiles(t.PersistPath("L"), "*.txt", SearchOption.TopDirectoryOnly));
    }
}
