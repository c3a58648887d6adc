using System.Buffers.Binary;
using System.IO.Compression;
using ICSharpCode.SharpZipLib.Zip;

namespace Vela.ZipLib;

public partial class ZipFile
{
    private const int LOCAL_HEADER_LENGTH = 30;
    private const int LOCAL_NAME_LENGTH_OFFSET = 26;

    /// <summary>
    /// The entry's decompressed content. The reader opens it, checking the entry's local header; deflated
    /// data is then inflated from the archive's raw bytes, where they are at hand, by the platform's native
    /// inflater, which takes about a third of the reader's own time.
    /// </summary>
    private Stream OpenContent(ZipEntry entry)
    {
        var content = internalZipFile.GetInputStream(entry);
        if (entry.CompressionMethod != CompressionMethod.Deflated || RawArchive() is not { } raw || DataStart(raw, entry) is not { } start)
            return content;
        content.Dispose();
        return new DeflateStream(new RawSlice(raw, start, entry.CompressedSize), CompressionMode.Decompress);
    }

    /// <summary>Where the entry's data begins, behind its local header; null when the header cannot be read.</summary>
    private static long? DataStart(Stream raw, ZipEntry entry)
    {
        Span<byte> header = stackalloc byte[LOCAL_HEADER_LENGTH];
        if (!ReadLocalHeader(raw, entry, header))
            return null;
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[LOCAL_NAME_LENGTH_OFFSET..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[(LOCAL_NAME_LENGTH_OFFSET + 2)..]);
        return entry.Offset + LOCAL_HEADER_LENGTH + nameLength + extraLength;
    }

    /// <summary>
    /// <paramref name="length"/> bytes of <paramref name="raw"/> from <paramref name="start"/> on, read
    /// forward. Each read seeks first: the reader may move a stream it shares in between.
    /// </summary>
    private sealed class RawSlice(Stream raw, long start, long length) : Stream
    {
        private long m_Read;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => m_Read;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var wanted = (int)Math.Min(buffer.Length, length - m_Read);
            if (wanted <= 0)
                return 0;
            raw.Position = start + m_Read;
            var read = raw.Read(buffer[..wanted]);
            m_Read += read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
