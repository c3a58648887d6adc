/*
 * Checks that damaged archives end in an exception rather than in wrong content. TwoEntries builds
 * a sound archive in memory, and each test then cuts it, changes recorded header values through
 * ZipBytes, or flips bytes in the data. Damage to the archive's end must fail the constructor,
 * while damage to one entry must let the archive open and fail when that entry is read. Where
 * header values are changed, the tests also read b.txt to prove that one bad entry does not spoil
 * its neighbour.
 */
using System.Text;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;

namespace Vela.ZipLib.Tests;

/// <summary>Archives come from outside: damage must surface as an exception, never as wrong content.</summary>
public class DamagedArchiveTests
{
    /// <summary>
    /// 14 bytes repeated 200 times give 2800 bytes: long enough to damage in the middle when
    /// stored, and repetitive enough to deflate well.
    /// </summary>
    private static readonly byte[] TEXT = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("patch content ", 200)));

    private static byte[] TwoEntries(bool stored)
    {
        var buffer = new MemoryStream();
        Archives.WriteWithSystemIO(buffer, [("a.txt", TEXT), ("b.txt", "second"u8.ToArray())], stored);
        return buffer.ToArray();
    }

    /// <summary>
    /// The ZIP end record takes 22 bytes when there is no comment, so cutting one byte leaves it
    /// incomplete, and cutting 30 removes it together with the last 8 bytes of the central
    /// directory.
    /// </summary>
    public static TheoryData<string, byte[]> Unopenable()
    {
        var whole = TwoEntries(stored: false);
        return new TheoryData<string, byte[]>
        {
            { "text", Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>") },
            { "first half", whole[..(whole.Length / 2)] },
            { "last byte cut", whole[..^1] },
            { "central directory cut", whole[..^30] },
        };
    }

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void ANonArchiveFailsToOpenFromEverySource(string damage, byte[] bytes)
    {
        using var temp = new TempFolder();
        var path = temp.File(damage + ".zip");
        File.WriteAllBytes(path, bytes);

        Assert.ThrowsAny<SharpZipBaseException>(() => new ZipFile(path));
        // The file exists, so autoCreate must not replace it with an empty archive; the byte
        // comparison below would show that.
        Assert.ThrowsAny<SharpZipBaseException>(() => new ZipFile(path, autoCreate: true));
        Assert.ThrowsAny<SharpZipBaseException>(() => new ZipFile(bytes));
        Assert.ThrowsAny<SharpZipBaseException>(() => new ZipFile(new MemoryStream(bytes)));
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    /// <summary>
    /// An empty file on disk is refused, unlike an empty byte array or stream, which opens as an
    /// archive without entries.
    /// </summary>
    [Fact]
    public void AnEmptyFileIsNoArchive()
    {
        using var temp = new TempFolder();
        var path = temp.File("empty.zip");
        File.WriteAllBytes(path, []);
        Assert.ThrowsAny<SharpZipBaseException>(() => new ZipFile(path));
    }

    /// <summary>
    /// A stored entry records 2800 for both sizes, so changing one makes them disagree. A wrong CRC
    /// told by both headers can be found only by checking the content itself.
    /// </summary>
    [Theory]
    // The central directory alone lies: the local header disagrees.
    [InlineData(true, ZipBytes.Field.CompressedSize, 5, true)]
    [InlineData(true, ZipBytes.Field.Size, -5, true)]
    [InlineData(false, ZipBytes.Field.CompressedSize, -5, true)]
    [InlineData(false, ZipBytes.Field.Size, 5, true)]
    [InlineData(false, ZipBytes.Field.Crc, 1, true)]
    // Both headers tell the same lie.
    [InlineData(true, ZipBytes.Field.CompressedSize, -5, false)]
    [InlineData(true, ZipBytes.Field.CompressedSize, 5, false)]
    [InlineData(true, ZipBytes.Field.Size, 5, false)]
    [InlineData(true, ZipBytes.Field.Crc, 1, false)]
    [InlineData(false, ZipBytes.Field.CompressedSize, -5, false)]
    [InlineData(false, ZipBytes.Field.Size, -5, false)]
    [InlineData(false, ZipBytes.Field.Size, 5, false)]
    [InlineData(false, ZipBytes.Field.Crc, 1, false)]
    public void RecordedFactsThatDoNotMatchTheDataFailTheRead(bool stored, ZipBytes.Field field, int change, bool centralOnly)
    {
        var bytes = TwoEntries(stored);
        // A change of -5 turns a stored size of 2800 into 2795; the cast brings the sum back to
        // the 32 bits the field holds.
        ZipBytes.Set(bytes, field, (uint)(ZipBytes.Get(bytes, field) + change), centralOnly);
        using var zip = new ZipFile(bytes);

        Assert.ThrowsAny<SharpZipBaseException>(() => zip.ReadFile("a.txt"));
        Assert.ThrowsAny<SharpZipBaseException>(() => zip.ReadFile(0));
        Assert.ThrowsAny<SharpZipBaseException>(() => zip.ExportFile("a.txt", new MemoryStream()));
        // The other entry is intact and still reads.
        Assert.Equal("second"u8.ToArray(), zip.ReadFile("b.txt")!);
    }

    [Fact]
    public void An_entry_inflating_past_its_recorded_size_is_refused_before_more_is_written()
    {
        // 64 MiB of zeros whose headers record 1 KiB; the CRC is the true content's.
        const int RECORDED = 1024;
        var buffer = new MemoryStream();
        Archives.WriteWithSystemIO(buffer, [("bomb.bin", new byte[64 << 20]), ("b.txt", "second"u8.ToArray())], stored: false);
        var bytes = buffer.ToArray();
        ZipBytes.Set(bytes, ZipBytes.Field.Size, RECORDED);
        using var temp = new TempFolder();
        using var zip = new ZipFile(bytes);

        // The inner block closes the file before its length is measured below.
        using (var file = File.Create(temp.File("bomb.bin")))
        {
            var refusal = Assert.Throws<ZipException>(() => zip.ExportFile("bomb.bin", file));
            Assert.Equal("Entry 'bomb.bin' holds more than 1024 bytes, the archive records 1024", refusal.Message);
        }
        // Output up to the recorded size may already be written when the refusal comes, but not a
        // byte beyond it.
        Assert.InRange(new FileInfo(temp.File("bomb.bin")).Length, 0, RECORDED);
        Assert.Throws<ZipException>(() => zip.ReadFile("bomb.bin"));
        Assert.Equal("second"u8.ToArray(), zip.ReadFile("b.txt")!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DamagedEntryDataFailsTheRead(bool stored)
    {
        // The damaged range must stay inside a.txt's data in both forms. With a 30-byte header and
        // a 5-byte name, offset 60 lies at most 25 bytes into the data, so a much shorter TEXT
        // could move the damage elsewhere.
        var bytes = TwoEntries(stored);
        // Inside a.txt's data: past its 30-byte local header and name.
        for (var i = 60; i < 70; i++)
            bytes[i] ^= 0x5a;
        using var zip = new ZipFile(bytes);
        // The inflater reports some damage with plain index errors; any exception will do, a result won't.
        Assert.NotNull(Record.Exception(() => zip.ExportFile("a.txt", new MemoryStream())));
        Assert.NotNull(Record.Exception(() => zip.ReadFile("a.txt")));
    }
}
