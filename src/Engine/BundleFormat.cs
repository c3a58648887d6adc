using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The bundle file format, little-endian, beginning at the byte offset the loader is given:
/// <list type="bullet">
/// <item>header, 16 bytes: magic "HUBD", version (uint16, 1), flags (uint16, 0), asset count (uint32),
/// CRC-32 of everything after the header (uint32);</item>
/// <item>per asset: path length (uint16), path (UTF-8), kind (byte: 0 raw bytes, 1 template JSON),
/// data length (uint32), data.</item>
/// </list>
/// Bytes before the offset are never read, so a file may carry a header of its own in front.
/// </summary>
public static class BundleFormat
{
    public const int HEADER_SIZE = 16;
    public const ushort VERSION = 1;
    public static ReadOnlySpan<byte> Magic => "HUBD"u8;

    public enum AssetKind : byte
    {
        Raw = 0,
        Template = 1,
    }

    public readonly record struct Entry(string Path, AssetKind Kind, byte[] Data);

    public static byte[] Write(IEnumerable<Entry> entries)
    {
        var list = entries.ToList();
        using var body = new MemoryStream();
        Span<byte> buf = stackalloc byte[4];
        foreach (var e in list)
        {
            var path = Encoding.UTF8.GetBytes(e.Path);
            if (path.Length > ushort.MaxValue)
                throw new ArgumentException($"asset path too long: {e.Path}");
            BinaryPrimitives.WriteUInt16LittleEndian(buf, (ushort)path.Length);
            body.Write(buf[..2]);
            body.Write(path);
            body.WriteByte((byte)e.Kind);
            BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)e.Data.Length);
            body.Write(buf);
            body.Write(e.Data);
        }
        var payload = body.ToArray();
        var result = new byte[HEADER_SIZE + payload.Length];
        Magic.CopyTo(result);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(4), VERSION);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)list.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), Crc32.Compute(payload));
        payload.CopyTo(result, HEADER_SIZE);
        return result;
    }

    /// <summary>Reads a bundle image from <paramref name="offset"/> on; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static List<Entry> Read(ReadOnlySpan<byte> file, ulong offset, uint crc)
    {
        if (offset > (ulong)file.Length || (ulong)file.Length - offset < HEADER_SIZE)
            throw new InvalidDataException("too short for a bundle");
        var data = file[(int)offset..];
        if (!data[..4].SequenceEqual(Magic))
            throw new InvalidDataException("not a bundle (wrong magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != VERSION)
            throw new InvalidDataException($"unsupported bundle version {version}");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        if (flags != 0)
            throw new InvalidDataException($"unsupported bundle flags {flags}");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        var payload = data[HEADER_SIZE..];
        var actual = Crc32.Compute(payload);
        if (actual != stored)
            throw new InvalidDataException("damaged bundle (checksum mismatch)");
        if (crc != 0 && crc != actual)
            throw new InvalidDataException($"CRC mismatch: expected {crc}, bundle has {actual}");
        var entries = new List<Entry>();
        var pos = 0;
        for (var i = 0u; i < count; i++)
        {
            if (payload.Length - pos < 2)
                throw new InvalidDataException("truncated asset table");
            int pathLen = BinaryPrimitives.ReadUInt16LittleEndian(payload[pos..]);
            pos += 2;
            if (payload.Length - pos < pathLen + 5)
                throw new InvalidDataException("truncated asset table");
            var path = Encoding.UTF8.GetString(payload.Slice(pos, pathLen));
            pos += pathLen;
            var kind = (AssetKind)payload[pos++];
            if (!Enum.IsDefined(kind))
                throw new InvalidDataException($"asset {path} has an unknown kind {(byte)kind}");
            var len = BinaryPrimitives.ReadUInt32LittleEndian(payload[pos..]);
            pos += 4;
            if ((ulong)(payload.Length - pos) < len)
                throw new InvalidDataException($"asset {path} runs past the end");
            entries.Add(new Entry(path, kind, payload.Slice(pos, (int)len).ToArray()));
            pos += (int)len;
        }
        // The count is outside the checksum: a damaged count must not drop assets unnoticed.
        if (pos != payload.Length)
            throw new InvalidDataException("the asset table does not match the asset count");
        return entries;
    }
}
