using System.Collections.Concurrent;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    // The shape of a temporary file that a killed write leaves: the file's name, 32 hexadecimal digits, ".tmp".
    private const string KILLED_WRITE_ID = "0123456789abcdef0123456789abcdef";

    private readonly TempFolder m_Folder = new("atomic-file-");

    public void Dispose() => m_Folder.Dispose();

    private string[] Names() => Directory.EnumerateFileSystemEntries(m_Folder.Root).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Two_threads_writing_one_path_finish_every_write_and_the_file_always_holds_one_whole_text()
    {
        var path = m_Folder.PathOf("config");
        string[] texts = [new string('a', 20_000), new string('b', 30_000)];
        AtomicFile.WriteAllText(path, texts[0]);
        var failures = new ConcurrentQueue<Exception>();
        var writers = texts.Select(text => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                try
                {
                    AtomicFile.WriteAllText(path, text);
                }
                catch (Exception ex)
                {
                    failures.Enqueue(ex);
                }
            }
        })).ToList();
        writers.ForEach(w => w.Start());

        var reads = new List<string>();
        while (writers.Any(w => w.IsAlive))
            reads.Add(File.ReadAllText(path));
        writers.ForEach(w => w.Join());

        Assert.Empty(failures);
        Assert.All(reads, read => Assert.Contains(read, texts));
        Assert.Equal(["config"], Names());
    }

    [Theory]
    // What a write killed before its rename left.
    [InlineData("config." + KILLED_WRITE_ID + ".tmp", false)]
    // A file of the game that only ends like a temporary file.
    [InlineData("config.tmp", true)]
    // What a killed write of another file left: that file's next write removes it.
    [InlineData("other." + KILLED_WRITE_ID + ".tmp", true)]
    // Close to the shape but not of it: too few digits, capitals, more after the end, more before the name.
    [InlineData("config.0123456789abcdef.tmp", true)]
    [InlineData("config.0123456789ABCDEF0123456789ABCDEF.tmp", true)]
    [InlineData("config." + KILLED_WRITE_ID + ".tmp.bak", true)]
    [InlineData("my.config." + KILLED_WRITE_ID + ".tmp", true)]
    public void A_write_removes_what_killed_writes_of_its_file_left_and_nothing_else(string name, bool stays)
    {
        m_Folder.Write(name, "before");

        AtomicFile.WriteAllText(m_Folder.PathOf("config"), "new");

        Assert.Equal("new", File.ReadAllText(m_Folder.PathOf("config")));
        Assert.Equal(stays, File.Exists(m_Folder.PathOf(name)));
        if (stays)
            Assert.Equal("before", File.ReadAllText(m_Folder.PathOf(name)));
    }

    [Fact]
    public void A_write_that_fails_removes_its_own_temporary_file_and_no_other()
    {
        // A folder with content where the file should go: the rename fails on every system.
        m_Folder.Write("config/inside", "kept");
        m_Folder.Write("config.tmp", "a file of the game");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(m_Folder.PathOf("config"), "new"));

        Assert.Equal(["config", "config.tmp"], Names());
        Assert.Equal("a file of the game", File.ReadAllText(m_Folder.PathOf("config.tmp")));
        Assert.Equal("kept", File.ReadAllText(m_Folder.PathOf("config/inside")));
    }
}
