using Engine;

namespace Engine.Tests;

public sealed class PackageFilesTests : IDisposable
{
    private readonly TestPlayer m_Test = new();

    public PackageFilesTests()
    {
        m_Test.WritePackage("a/b.txt", "first\nsecond");
        m_Test.WritePackage("b.txt", "top");
        File.WriteAllText(Path.Combine(m_Test.Root, "secret.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(m_Test.Root, "package2"));
        File.WriteAllText(Path.Combine(m_Test.Root, "package2", "x.txt"), "beside");
    }

    public void Dispose() => m_Test.Dispose();

    [Theory]
    [InlineData("a/b.txt")]
    [InlineData("/a/b.txt")]
    [InlineData("//a/b.txt")]
    [InlineData("a/./b.txt")]
    [InlineData("a/../a/b.txt")]
    public void NamesWithAndWithoutLeadingSlashAreTheSameFile(string name)
    {
        Assert.True(PackageFiles.Exists(name));
        Assert.Equal("first\nsecond", PackageFiles.ReadAllText(name));
        Assert.Equal(["first", "second"], PackageFiles.ReadAllLines(name));
        Assert.Equal("first\nsecond"u8.ToArray(), PackageFiles.ReadAllBytes(name));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("/../secret.txt")]
    [InlineData("a/../../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("../package2/x.txt")]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("missing.txt")]
    public void NameOutsideThePackageNamesNothing(string name)
    {
        Assert.False(PackageFiles.Exists(name));
        Assert.Throws<FileNotFoundException>(() => PackageFiles.ReadAllText(name));
        Assert.Throws<FileNotFoundException>(() => PackageFiles.ReadAllBytes(name));
        Assert.Null(PackageFiles.LoadBundle(name));
    }

    [Fact]
    public void AbsolutePathOfAFileOutsideThePackageNamesNothing()
    {
        var outside = Path.Combine(m_Test.Root, "secret.txt");

        Assert.False(PackageFiles.Exists(outside));
        Assert.Throws<FileNotFoundException>(() => PackageFiles.ReadAllText(outside));
        Assert.Null(PackageFiles.LoadBundle(outside));
    }
}
