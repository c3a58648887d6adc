/*
 * Checks what an entry read through ZipFile reports as its name, comment, modified time and file
 * or directory kind. Each test builds a small one-entry archive, opens it and asserts on entry 0.
 * Facts a writer accepts are set through a callback before writing, while DOS dates and times are
 * patched into the finished bytes with ZipBytes.Set, which must happen before ZipFile opens them.
 * The Info-ZIP test instead runs the external tool on a real file.
 */
namespace Vela.ZipLib.Tests;

public class ZipEntryInfoTests
{
    /// <summary>
    /// The archive is disposed as this returns, so callers read the entry's properties after its
    /// ZipFile is closed; those properties must not depend on an open archive.
    /// </summary>
    private static ZipEntryInfo SingleEntry(string name, Action<ICSharpCode.SharpZipLib.Zip.ZipEntry> adjust)
    {
        var buffer = new MemoryStream();
        Archives.WriteWithSharpZipLib(buffer, [(name, "x"u8.ToArray())], stored: false, adjust);
        using var zip = new ZipFile(buffer.ToArray());
        return zip[0];
    }

    [Theory]
    // year-1980, month, day, hour, minute, second/2 as stored  ->  decoded
    [InlineData(44, 3, 15, 13, 45, 10, "2024-03-15 13:45:20")]
    [InlineData(40, 6, 31, 0, 0, 0, "2020-06-30 00:00:00")]
    [InlineData(41, 2, 29, 0, 0, 0, "2021-02-28 00:00:00")]
    [InlineData(40, 2, 29, 0, 0, 0, "2020-02-29 00:00:00")]
    [InlineData(40, 0, 10, 0, 0, 0, "2020-01-10 00:00:00")]
    [InlineData(40, 15, 10, 0, 0, 0, "2020-12-10 00:00:00")]
    [InlineData(40, 5, 0, 0, 0, 0, "2020-05-01 00:00:00")]
    [InlineData(40, 5, 1, 31, 63, 31, "2020-05-01 23:59:59")]
    [InlineData(0, 1, 1, 0, 0, 30, "1980-01-01 00:00:59")]
    [InlineData(127, 12, 31, 23, 59, 29, "2107-12-31 23:59:58")]
    public void ModifiedTimeDecodesTheDosFieldsClampingImpossibleValues(int year, int month, int day, int hour, int minute, int halfSecond, string expected)
    {
        // Written raw: writers normalise impossible times before storing them.
        var zip = Archives.Build(("t.txt", "x"));
        // The date packs the day in bits 0-4, the month in bits 5-8 and the year above them: 44,
        // 3, 15 gives 22528 + 96 + 15 = 22639. Set changes both the local and central headers, so
        // they still agree.
        ZipBytes.Set(zip, ZipBytes.Field.Date, (uint)((year << 9) | (month << 5) | day));
        // Seconds are stored halved, so 30 means 60 and 31 means 62; both rows expect 59.
        ZipBytes.Set(zip, ZipBytes.Field.Time, (uint)((hour << 11) | (minute << 5) | halfSecond));
        using var archive = new ZipFile(zip);
        var info = archive[0];

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), info.ModifiedTime);
        // DateTime equality ignores Kind, so it needs its own assertion.
        Assert.Equal(DateTimeKind.Unspecified, info.ModifiedTime.Kind);
    }

    [Fact]
    public void ModifiedTime_is_the_DOS_time_even_beside_a_Unix_timestamp_field()
    {
        var buffer = new MemoryStream();
        Archives.WriteWithSharpZipLib(buffer, [("t.txt", "x"u8.ToArray())], stored: false, e =>
        {
            var unix = new ICSharpCode.SharpZipLib.Zip.ExtendedUnixData
            {
                ModificationTime = new DateTime(2001, 1, 1, 5, 0, 1, DateTimeKind.Utc),
                Include = ICSharpCode.SharpZipLib.Zip.ExtendedUnixData.Flags.ModificationTime,
            };
            var extra = new ICSharpCode.SharpZipLib.Zip.ZipExtraData();
            extra.AddEntry(unix);
            e.ExtraData = extra.GetEntryData();
        });
        var zip = buffer.ToArray();
        // The DOS fields say 2024 and the extra field 2001, so the result shows which one was
        // read.
        ZipBytes.Set(zip, ZipBytes.Field.Date, (44 << 9) | (3 << 5) | 15);
        ZipBytes.Set(zip, ZipBytes.Field.Time, (13 << 11) | (45 << 5) | 10);
        using var archive = new ZipFile(zip);

        Assert.Equal(new DateTime(2024, 3, 15, 13, 45, 20), archive[0].ModifiedTime);
        Assert.Equal(DateTimeKind.Unspecified, archive[0].ModifiedTime.Kind);
    }

    [InfoZipTheory]
    // Info-ZIP stores the local time in the DOS fields, rounded to an even second, and UTC to the second in
    // its timestamp field.
    [InlineData("2024-03-15 13:45:21")]
    [InlineData("2019-12-31 23:59:59")]
    [InlineData("2010-07-01 00:00:01")]
    public void ModifiedTime_of_an_InfoZip_entry_is_its_DOS_time(string fileTime)
    {
        using var temp = new TempFolder();
        var written = DateTime.Parse(fileTime, System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(temp.File("a.txt"), "x");
        File.SetLastWriteTime(temp.File("a.txt"), written);
        InfoZip.Run(temp.Path, "-q a.zip a.txt");

        using var archive = new ZipFile(temp.File("a.zip"));
        var time = archive[0].ModifiedTime;

        // Every input has an odd second, so an even one rules out the exact timestamp even where
        // local time equals UTC.
        Assert.Equal(0, time.Second % 2);
        // Rounding moves an odd second by one either way, and 23:59:59 may cross into the next
        // year, so the difference is compared rather than the parts.
        Assert.InRange((time - written).TotalSeconds, -1, 1);
        Assert.Equal(DateTimeKind.Unspecified, time.Kind);
    }

    [Theory]
    // host system 0 = MS-DOS, 3 = Unix, 10 = NTFS; attribute 0x10 = directory, 0x08 = volume label
    [InlineData("plain", 0, 0x00, true, false)]
    [InlineData("dosdir", 0, 0x10, false, true)]
    [InlineData("ntfsdir", 10, 0x10, false, true)]
    [InlineData("unixfile", 3, 0x10, true, false)]
    [InlineData("label", 0, 0x08, false, false)]
    [InlineData("slash/", 3, 0x00, false, true)]
    [InlineData("backslash\\", 3, 0x00, false, true)]
    public void TheZipFormatDecidesFileOrDirectory(string name, int host, int attributes, bool isFile, bool isDirectory)
    {
        // Attribute 0x10 makes a directory under hosts 0 and 10 but not 3, while a trailing slash
        // or backslash does so without any attribute.
        var info = SingleEntry(name, e =>
        {
            e.HostSystem = host;
            e.ExternalFileAttributes = attributes;
        });
        Assert.Equal(name, info.Name);
        Assert.Equal(isFile, info.IsFile);
        Assert.Equal(isDirectory, info.IsDirectory);
    }

    [Fact]
    public void CommentIsNullWhenTheEntryHasNone()
    {
        Assert.Equal("release notes", SingleEntry("a.txt", e => e.Comment = "release notes").Comment);
        Assert.Null(SingleEntry("a.txt", _ => { }).Comment);
    }
}
