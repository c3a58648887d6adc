using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Demo;

/// <summary>A response body that lets at most a given number of bytes per second through.</summary>
internal sealed class ThrottledStream(Stream inner, int bytesPerSecond) : Stream
{
    // Small slices keep the flow even, so that every progress report of the client sees about the same growth.
    private const int SLICE = 16 * 1024;

    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    private long m_Written;

    /// <summary>Runs the rest of the pipeline with the response body of <paramref name="context"/> throttled.</summary>
    public static async Task Serve(HttpContext context, RequestDelegate next, int bytesPerSecond)
    {
        var original = context.Features.Get<IHttpResponseBodyFeature>()!;
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new ThrottledStream(original.Stream, bytesPerSecond), original));
        try
        {
            await next(context);
        }
        finally
        {
            context.Features.Set(original);
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        for (var at = 0; at < buffer.Length; at += SLICE)
        {
            var slice = buffer.Slice(at, Math.Min(SLICE, buffer.Length - at));
            var due = TimeSpan.FromSeconds((double)m_Written / bytesPerSecond) - m_Watch.Elapsed;
            if (due > TimeSpan.Zero)
                await Task.Delay(due, cancellationToken);
            await inner.WriteAsync(slice, cancellationToken);
            m_Written += slice.Length;
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
