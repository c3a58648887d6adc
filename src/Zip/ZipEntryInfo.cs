using ICSharpCode.SharpZipLib.Zip;

namespace Vela.ZipLib;

/// <summary>Read-only view of one archive entry; stays readable after its archive is disposed.</summary>
public class ZipEntryInfo
{
    private readonly ZipEntry entry;
    private readonly long? storedDosTime;

    /// <param name="storedDosTime">The DOS time as stored, when the reader took its time from elsewhere.</param>
    internal ZipEntryInfo(ZipEntry entry, long? storedDosTime)
    {
        this.entry = entry;
        this.storedDosTime = storedDosTime;
    }

    /// <summary>The full name as stored in the archive; directories end with '/'.</summary>
    public string Name => entry.Name;

    /// <summary>Uncompressed size in bytes, -1 when the archive does not record it.</summary>
    public long RawSize => entry.Size;

    /// <summary>Bytes the entry's data takes in the archive, -1 when not recorded.</summary>
    public long Size => entry.CompressedSize;

    public bool IsFile => entry.IsFile;

    public bool IsDirectory => entry.IsDirectory;

    public string? Comment => entry.Comment;

    /// <summary>
    /// The entry's DOS date and time, out-of-range fields clamped (second 62, month 0, 31 June); no time zone.
    /// The reader's own time prefers a timestamp field when the writer stored one (Info-ZIP does on Unix),
    /// which is in UTC and has whole seconds; then the stored DOS fields are decoded here.
    /// </summary>
    public DateTime ModifiedTime => storedDosTime is { } dosTime
        ? DecodeDosTime(dosTime)
        : DateTime.SpecifyKind(entry.DateTime, DateTimeKind.Unspecified);

    /// <summary>Position in the archive's central directory, from 0.</summary>
    public long Index => entry.ZipFileIndex;

    private static DateTime DecodeDosTime(long dosTime)
    {
        var time = (int)(dosTime & 0xFFFF);
        var date = (int)((dosTime >> 16) & 0xFFFF);
        var second = Math.Min(2 * (time & 0x1F), 59);
        var minute = Math.Min((time >> 5) & 0x3F, 59);
        var hour = Math.Min(time >> 11, 23);
        var year = 1980 + (date >> 9);
        var month = Math.Clamp((date >> 5) & 0x0F, 1, 12);
        var day = Math.Clamp(date & 0x1F, 1, DateTime.DaysInMonth(year, month));
        return new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
    }
}
