using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine.Http;

/// <summary>The answer of a <see cref="BlockingHttpRequest"/>; close it to give its connection back.</summary>
public sealed class BlockingHttpResponse : IDisposable
{
    private readonly HttpResponseMessage m_Response;
    private Stream? m_Stream;

    internal BlockingHttpResponse(HttpResponseMessage response)
    {
        m_Response = response;
        StatusCode = (int)response.StatusCode;
        ContentLength = response.Content.Headers.ContentLength ?? -1;
    }

    public int StatusCode { get; }

    /// <summary>The length the answer declares; -1 when it declares none.</summary>
    public long ContentLength { get; }

    /// <summary>The part of the file a 206 answer carries, as the server states it; null when it states none.</summary>
    public ContentRangeHeaderValue? ContentRange => m_Response.Content.Headers.ContentRange;

    /// <summary>The body; every read waits at most the request's read-write time-out, then throws <see cref="IOException"/>.</summary>
    public Stream GetResponseStream() => m_Stream ??= new TimedReadStream(m_Response.Content.ReadAsStream());

    public void Close() => Dispose();

    public void Dispose()
    {
        m_Stream?.Dispose();
        m_Response.Dispose();
    }

    /// <summary>The body as the connection gives it; a read that passes the connection's receive time-out says so.</summary>
    private sealed class TimedReadStream(Stream inner) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            try
            {
                return inner.Read(buffer, offset, count);
            }
            catch (IOException ex) when (TimedOut(ex))
            {
                throw new IOException("The read operation has timed out.", ex);
            }
        }

        private static bool TimedOut(Exception? ex)
        {
            for (; ex != null; ex = ex.InnerException)
                if (ex is SocketException { SocketErrorCode: SocketError.TimedOut })
                    return true;
            return false;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
