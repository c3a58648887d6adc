using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Checksum;

namespace Vela.ZipLib.Tests;

/// <summary>Edits the recorded facts of an archive's first entry, to make damaged or unusual archives.</summary>
public static class ZipBytes
{
    public enum Field
    {
        Time,
        Date,
        Crc,
        CompressedSize,
        Size,
    }

    private const uint END_OF_CENTRAL_DIRECTORY = 0x06054b50;
    private const uint LOCAL_HEADER = 0x04034b50;
    private const uint CENTRAL_HEADER = 0x02014b50;

    // Offsets of each field in the central directory record and in the local header.
    private static readonly Dictionary<Field, (int Central, int Local, int Width)> LAYOUT = new()
    {
        [Field.Time] = (12, 10, 2),
        [Field.Date] = (14, 12, 2),
        [Field.Crc] = (16, 14, 4),
        [Field.CompressedSize] = (20, 18, 4),
        [Field.Size] = (24, 22, 4),
    };

    /// <summary>
    /// An archive of stored entries written byte by byte, names exactly as given: for names and flags that
    /// the writers would change or refuse. The UTF-8 flag is set only when <paramref name="utf8Flag"/>.
    /// </summary>
    public static byte[] Stored(IEnumerable<(byte[] Name, byte[] Content)> entries, bool utf8Flag = false)
    {
        var flags = (ushort)(utf8Flag ? 0x0800 : 0);
        var archive = new MemoryStream();
        var central = new MemoryStream();
        var count = 0;
        foreach (var (name, content) in entries)
        {
            var offset = (uint)archive.Length;
            var crc = new Crc32();
            crc.Update(content);
            WriteHeader(archive, LOCAL_HEADER, null, flags, (uint)crc.Value, (uint)content.Length, name);
            archive.Write(content);
            WriteHeader(central, CENTRAL_HEADER, offset, flags, (uint)crc.Value, (uint)content.Length, name);
            count++;
        }
        var centralOffset = (uint)archive.Length;
        central.WriteTo(archive);
        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, END_OF_CENTRAL_DIRECTORY);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), (ushort)count);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), (ushort)count);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), centralOffset);
        archive.Write(end);
        return archive.ToArray();
    }

    /// <summary>Sets a field of the first entry; the local header too unless <paramref name="centralOnly"/>.</summary>
    public static void Set(byte[] zip, Field field, uint value, bool centralOnly = false)
    {
        var (central, local, width) = LAYOUT[field];
        Write(zip, CentralDirectoryOffset(zip) + central, width, value);
        if (!centralOnly)
            Write(zip, local, width, value);
    }

    public static uint Get(byte[] zip, Field field)
    {
        var (central, _, width) = LAYOUT[field];
        var at = CentralDirectoryOffset(zip) + central;
        return width == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at)) : BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at));
    }

    /// <summary>A local header (no <paramref name="offset"/>) or a central directory record of a stored entry.</summary>
    private static void WriteHeader(Stream to, uint signature, uint? offset, ushort flags, uint crc, uint size, byte[] name)
    {
        var header = new byte[offset == null ? 30 : 46];
        var fields = header.AsSpan(offset == null ? 0 : 2);
        BinaryPrimitives.WriteUInt32LittleEndian(header, signature);
        // Version needed 2.0; the central record's version made by is left 0 (MS-DOS).
        BinaryPrimitives.WriteUInt16LittleEndian(fields[4..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(fields[6..], flags);
        // 1 January 1980, the first DOS date.
        BinaryPrimitives.WriteUInt16LittleEndian(fields[12..], 0x21);
        BinaryPrimitives.WriteUInt32LittleEndian(fields[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(fields[18..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(fields[22..], size);
        BinaryPrimitives.WriteUInt16LittleEndian(fields[26..], (ushort)name.Length);
        if (offset != null)
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(42), offset.Value);
        to.Write(header);
        to.Write(name);
    }

    private static void Write(byte[] zip, int at, int width, uint value)
    {
        if (width == 2)
            BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(at), (ushort)value);
        else
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at), value);
    }

    private static int CentralDirectoryOffset(byte[] zip)
    {
        for (var i = zip.Length - 22; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == END_OF_CENTRAL_DIRECTORY)
                return (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i + 16));
        throw new InvalidDataException("no end of central directory record");
    }
}
