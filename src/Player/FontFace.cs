using System.Buffers.Binary;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>A font file held in memory, ready for the drawing library to rasterise at any size.</summary>
internal sealed class FontFace
{
    private FontFace(string path, byte[] data)
    {
        Path = path;
        Data = data;
    }

    public string Path { get; }

    /// <summary>A single font (TrueType or OpenType); a collection has been reduced to its first font.</summary>
    public byte[] Data { get; }

    /// <summary>Null, with the reason in <paramref name="problem"/>, when the file is no font the library can read.</summary>
    public static FontFace? Load(string path, out string? problem)
    {
        try
        {
            var data = FirstFont(File.ReadAllBytes(path));
            problem = IsWholeFont(data) && CanRasterise(data) ? null : "not a font file the drawing library can read";
            return problem == null ? new FontFace(path, data) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The library reads single fonts only, so the first font of a collection (.ttc) is copied out into a
    /// standalone font: its table directory and tables, with the table offsets made relative to the new file.
    /// </summary>
    public static byte[] FirstFont(byte[] data)
    {
        if (data.Length < 16 || !data.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            return data;
        var start = ReadOffset(data, 12);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(Slice(data, start + 4, 2));
        var directory = Slice(data, start, 12 + 16 * tableCount);
        var tables = Enumerable.Range(0, tableCount).Select(i => TableAt(data, start + 12 + 16 * i)).ToList();

        var font = new byte[directory.Length + tables.Sum(t => Align4(t.Length))];
        directory.CopyTo(font);
        var at = directory.Length;
        for (var i = 0; i < tables.Count; i++)
        {
            data.AsSpan(tables[i].Offset, tables[i].Length).CopyTo(font.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 8), (uint)at);
            at += Align4(tables[i].Length);
        }
        return font;
    }

    /// <summary>
    /// False when the data does not start as a single font does; throws when its tables lie beyond its end.
    /// The library's reader trusts the table directory: given text, or a font cut short, it read past the
    /// data, now and then into unmapped memory, which killed the process.
    /// </summary>
    private static bool IsWholeFont(byte[] data)
    {
        if (data.Length < 12 || !(data.AsSpan(0, 4).SequenceEqual((byte[])[0, 1, 0, 0]) || data.AsSpan(0, 4).SequenceEqual("OTTO"u8) || data.AsSpan(0, 4).SequenceEqual("true"u8)))
            return false;
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        Slice(data, 12, 16 * tableCount);
        for (var i = 0; i < tableCount; i++)
            TableAt(data, 12 + 16 * i);
        return true;
    }

    private static unsafe bool CanRasterise(byte[] data)
    {
        var space = 0x20;
        fixed (byte* bytes = data)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, 16, &space, 1, FontType.Default);
            if (glyphs == null)
                return false;
            Raylib.UnloadFontData(glyphs, 1);
            return true;
        }
    }

    /// <summary>Offset and length of the table that a directory entry names, checked to lie inside the file.</summary>
    private static (int Offset, int Length) TableAt(byte[] data, int entry)
    {
        var offset = ReadOffset(data, entry + 8);
        var length = ReadOffset(data, entry + 12);
        Slice(data, offset, length);
        return (offset, length);
    }

    private static int Align4(int n) => (n + 3) & ~3;

    private static int ReadOffset(byte[] data, int at)
    {
        var value = BinaryPrimitives.ReadUInt32BigEndian(Slice(data, at, 4));
        return value <= int.MaxValue ? (int)value : throw new InvalidDataException($"font offset {value} is out of range");
    }

    private static ReadOnlySpan<byte> Slice(byte[] data, int at, int length)
        => at >= 0 && length >= 0 && at <= data.Length - length
            ? data.AsSpan(at, length)
            : throw new InvalidDataException($"font file is cut short: {length} bytes at {at} lie beyond its {data.Length} bytes");
}
