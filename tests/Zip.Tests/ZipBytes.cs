using System.Buffers.Binary;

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

    // Offsets of each field in the central directory record and in the local header.
    private static readonly Dictionary<Field, (int Central, int Local, int Width)> LAYOUT = new()
    {
        [Field.Time] = (12, 10, 2),
        [Field.Date] = (14, 12, 2),
        [Field.Crc] = (16, 14, 4),
        [Field.CompressedSize] = (20, 18, 4),
        [Field.Size] = (24, 22, 4),
    };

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
