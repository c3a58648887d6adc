using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Zip;

namespace Vela.ZipLib;

public partial class ZipFile
{
    private const uint LOCAL_HEADER_SIGNATURE = 0x04034b50;
    private const int LOCAL_HEADER_TIME_OFFSET = 10;

    // The archive's bytes as stored, for the DOS time that the reader replaces by a timestamp field. For a
    // path it is opened when first needed; an archive from bytes or a stream loses it at its first update,
    // which moves the content to memory of the writer's own.
    private Stream? m_Raw;
    private bool m_RawGone;

    /// <summary>
    /// The entry's DOS time and date words as stored, when the reader's time came from a timestamp field
    /// (such a time is in UTC, the DOS fields are not); null when the reader's time is the DOS time itself.
    /// </summary>
    private long? StoredDosTime(ZipEntry entry)
    {
        if (entry.DateTime.Kind == DateTimeKind.Unspecified)
            return null;
        var raw = RawArchive();
        if (raw == null)
            return null;
        Span<byte> header = stackalloc byte[LOCAL_HEADER_TIME_OFFSET + 4];
        if (!ReadLocalHeader(raw, entry, header))
            return null;
        return BinaryPrimitives.ReadUInt32LittleEndian(header[LOCAL_HEADER_TIME_OFFSET..]);
    }

    /// <summary>Fills <paramref name="header"/> with the start of the entry's local header; false when there is none.</summary>
    private static bool ReadLocalHeader(Stream raw, ZipEntry entry, Span<byte> header)
    {
        raw.Position = entry.Offset;
        return raw.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length
            && BinaryPrimitives.ReadUInt32LittleEndian(header) == LOCAL_HEADER_SIGNATURE;
    }

    private Stream? RawArchive()
    {
        if (m_Raw == null && Name != null)
            m_Raw = new FileStream(Name, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return m_RawGone ? null : m_Raw;
    }

    /// <summary>Drops the raw view before an update rewrites the archive.</summary>
    private void ReleaseRaw()
    {
        if (Name != null)
            m_Raw?.Dispose();
        else
            m_RawGone = true;
        m_Raw = null;
    }
}
