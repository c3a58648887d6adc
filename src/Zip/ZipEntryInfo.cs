using ICSharpCode.SharpZipLib.Zip;

namespace Vela.ZipLib;

/// <summary>Read-only view of one archive entry; stays readable after its archive is disposed.</summary>
public class ZipEntryInfo
{
    private readonly ZipEntry entry;

    internal ZipEntryInfo(ZipEntry entry) => this.entry = entry;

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
    /// The reader takes a Unix extended timestamp instead when the writer stored one (Info-ZIP does); that
    /// time is in UTC.
    /// </summary>
    public DateTime ModifiedTime => DateTime.SpecifyKind(entry.DateTime, DateTimeKind.Unspecified);

    /// <summary>Position in the archive's central directory, from 0.</summary>
    public long Index => entry.ZipFileIndex;
}
