using System.Diagnostics;

namespace Engine;

/// <summary>
/// Lets a test kill the player with SIGKILL at a named instant, to prove that a kill there is survived.
/// Off unless the variable ENGINE_CRASH_AT is set, to "KIND:TEXT" or "KIND:TEXT#N" (the N-th time, 1 by
/// default). A point is reached when its kind matches and its detail contains TEXT. The kinds:
/// "log" (a log entry, after every listener got it), "rename" (an atomic write whose temporary file is
/// complete, just before it replaces the file of that name), "entry" (an unpacked entry about to be
/// written) and "chunk" (one more block of an unpacked entry written).
/// </summary>
public static class CrashPoint
{
    public const string VARIABLE = "ENGINE_CRASH_AT";

    private static readonly Target? s_Target = Target.Parse(Environment.GetEnvironmentVariable(VARIABLE));
    private static int s_Reached;

    /// <summary>
    /// Told of each point reached ("chunk" ones only while the variable names that kind), so that a test in
    /// process can look at that very instant.
    /// </summary>
    internal static Action<string, string>? Observer { get; set; }

    public static void Reach(string kind, string detail)
    {
        Observer?.Invoke(kind, detail);
        if (s_Target is not { } target || kind != target.Kind || !detail.Contains(target.Text, StringComparison.Ordinal))
            return;
        if (Interlocked.Increment(ref s_Reached) == target.Count)
            KillSelf();
    }

    /// <summary>The stream itself, or, with a "chunk" point set, one that reaches it after every write.</summary>
    public static Stream WatchWrites(Stream stream, string detail)
        => s_Target?.Kind == "chunk" ? new WatchedStream(stream, detail) : stream;

    private static void KillSelf()
    {
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
        Thread.Sleep(Timeout.Infinite);
    }

    private sealed record Target(string Kind, string Text, int Count)
    {
        public static Target? Parse(string? value)
        {
            var colon = value?.IndexOf(':') ?? -1;
            if (value == null || colon < 1)
                return null;
            var hash = value.LastIndexOf('#');
            var count = 1;
            if (hash > colon && int.TryParse(value[(hash + 1)..], out var n) && n > 0)
                count = n;
            else
                hash = value.Length;
            return new Target(value[..colon], value[(colon + 1)..hash], count);
        }
    }

    private sealed class WatchedStream(Stream inner, string detail) : Stream
    {
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            inner.Flush();
            Reach("chunk", detail);
        }

        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
    }
}
