/*
 * Pins how a ZipFile handle is opened, shared and closed, for archives from a path, a byte array
 * or a stream. Opening covers missing files, files made by autoCreate, empty input and streams
 * that cannot seek. After Dispose the handle still answers simple questions and treats invalid
 * names as before, but a valid name that needs the archive raises ObjectDisposedException. Entry
 * views handed out earlier stay readable.
 */
using System.Text;

namespace Vela.ZipLib.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Without autoCreate a failed open must also leave no file behind.
    /// </summary>
    [Fact]
    public void OpeningAMissingFileFails()
    {
        using var temp = new TempFolder();
        Assert.Throws<FileNotFoundException>(() => new ZipFile(temp.File("missing.zip")));
        Assert.False(File.Exists(temp.File("missing.zip")));
    }

    [Fact]
    public void AutoCreateMakesAnEmptyArchiveThatOpensAgain()
    {
        using var temp = new TempFolder();
        var path = temp.File("new.zip");
        using (var created = new ZipFile(path, autoCreate: true))
        {
            Assert.True(File.Exists(path));
            Assert.Equal(0, created.Count);
            Assert.Equal(path, created.Name);
        }
        // Never written to, the file must still be an archive, or the next start could not open it.
        using (var reopened = new ZipFile(path, autoCreate: true))
        {
            Assert.Equal(0, reopened.Count);
            reopened.WriteFile("a.txt", "one", Encoding.UTF8);
        }
        using var again = new ZipFile(path, autoCreate: true);
        Assert.Equal("one", Encoding.UTF8.GetString(again.ReadFile("a.txt")!));
    }

    /// <summary>
    /// The order of checks matters here: a name is validated before the closed state is noticed, so
    /// an invalid name gives null, false or no action, and a valid one throws.
    /// </summary>
    [Fact]
    public void DisposeClosesTheArchiveButKeepsTheHandleAnswering()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.zip");
        File.WriteAllBytes(path, Archives.Build(("a.txt", "one"), ("d/", "")));
        // No using here, because the test disposes the handle itself, twice, to show that the
        // second call does nothing.
        var zip = new ZipFile(path);
        var listed = new List<ZipEntryInfo>();
        zip.ListFile("", listed.Add);
        var copied = zip[0];

        zip.Dispose();
        zip.Dispose();

        // IsOpen stays true after Dispose, so it cannot tell a caller that the handle is closed.
        Assert.True(zip.IsOpen());
        Assert.Equal(0, zip.Count);
        Assert.Equal(path, zip.Name);
        Assert.Null(zip.ReadFile(-1));
        Assert.Null(zip.ReadFile("/a.txt"));
        Assert.Null(zip.GetFileInfo("a/"));
        Assert.Null(zip.GetPathInfo("/"));
        Assert.False(zip.ExistFile(".."));
        Assert.False(zip.ExistDirectory(""));
        Assert.False(zip.ExportFile("", new MemoryStream()));
        zip.WriteFile("a/", [1]);
        zip.DeleteFile("../a.txt");
        zip.AssureDirectory("/");
        // Directory deletion is refused as unsupported even for a valid name on a closed handle.
        Assert.Throws<NotSupportedException>(() => zip.DeleteDirectory("d"));

        Assert.Throws<ObjectDisposedException>(() => zip.ReadFile("a.txt"));
        Assert.Throws<ObjectDisposedException>(() => zip.ExportFile("a.txt", new MemoryStream()));
        Assert.Throws<ObjectDisposedException>(() => zip.ExistFile("a.txt"));
        Assert.Throws<ObjectDisposedException>(() => zip.ListFile("", _ => { }));
        Assert.Throws<ObjectDisposedException>(() => zip.WriteFile("b.txt", [1]));
        // Indexes are judged against the Count of 0, so index 0 is out of range rather than a use
        // after disposal.
        Assert.Throws<IndexOutOfRangeException>(() => zip[0]);
        Assert.Throws<IndexOutOfRangeException>(() => zip.ReadFile(0));

        // Views outlive their handle.
        Assert.Equal(["a.txt", "d/"], listed.Select(e => e.Name));
        Assert.True(listed[1].IsDirectory);
        Assert.Equal("a.txt", copied.Name);
        Assert.Equal(3, copied.RawSize);
    }

    [Fact]
    public void OthersMayReadTheArchiveFileWhileItIsOpen()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.zip");
        var bytes = Archives.Build(("a.txt", "one"));
        File.WriteAllBytes(path, bytes);
        using var zip = new ZipFile(path);

        // ReadAllBytes shares the file for reading only, so on Windows it would fail if the open
        // handle held write access.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        using var other = new ZipFile(path);
        Assert.Equal(1, other.Count);
    }

    [Fact]
    public void StreamArchiveOwnsItsStream()
    {
        var stream = new MemoryStream(Archives.Build(("a.txt", "one")));
        using (var zip = new ZipFile(stream))
        {
            Assert.Null(zip.Name);
            Assert.Equal(1, zip.Count);
        }
        // A closed MemoryStream reports CanRead as false, which shows that disposing the archive
        // closed it.
        Assert.False(stream.CanRead);
    }

    [Fact]
    public void AStreamThatCannotSeekIsRefused()
    {
        using var pipe = new NonSeekableStream(Archives.Build(("a.txt", "one")));
        Assert.Throws<ArgumentException>(() => new ZipFile(pipe));
    }

    [Fact]
    public void EmptyBytesAndEmptyStreamAreEmptyArchives()
    {
        using var fromBytes = new ZipFile(Array.Empty<byte>());
        using var fromStream = new ZipFile(new MemoryStream());
        Assert.Equal(0, fromBytes.Count);
        Assert.Equal(0, fromStream.Count);
        Assert.Null(fromBytes.Name);
    }

    /// <summary>
    /// Only the CanSeek answer differs from a MemoryStream; the bytes are a sound archive, so the
    /// refusal can't be blamed on the content.
    /// </summary>
    private sealed class NonSeekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
