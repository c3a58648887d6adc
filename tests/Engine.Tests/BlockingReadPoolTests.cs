using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Http;

namespace Engine.Tests;

public sealed class BlockingReadPoolTests
{
    private const int CHUNKS = 10;
    private const int CHUNK_SIZE = 1000;

    // Every pool worker busy in a blocking read, and no worker to spare: the reads must still end, which they
    // cannot when a blocked read waits for work that only another pool worker would run.
    [Fact]
    public void BlockingReadsOnEveryPoolWorkerEndWithoutASpareWorker()
    {
        using var server = new TrickleServer();
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.GetMaxThreads(out var maxWorkers, out var maxPorts);
        var received = new int[workers];
        using var done = new CountdownEvent(workers);
        bool ended;
        // Opening a connection takes a pool worker, so the connections are opened first, from threads of their own.
        var openers = Enumerable.Range(0, workers).Select(_ => new Thread(() => ReadAll(server.Url))).ToList();
        openers.ForEach(t => t.Start());
        openers.ForEach(t => t.Join());
        Assert.True(ThreadPool.SetMaxThreads(workers, maxPorts));
        try
        {
            for (var i = 0; i < workers; i++)
            {
                var slot = i;
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    try
                    {
                        received[slot] = ReadAll(server.Url);
                    }
                    catch (Exception ex) when (ex is IOException or WebFailureException)
                    {
                        received[slot] = -1;
                    }
                    finally
                    {
                        done.Signal();
                    }
                });
            }
            ended = done.Wait(TimeSpan.FromSeconds(60));
        }
        finally
        {
            ThreadPool.SetMaxThreads(maxWorkers, maxPorts);
            // Stragglers of a failed run must not outlive the test.
            done.Wait(TimeSpan.FromSeconds(60));
        }

        Assert.True(ended, "blocking reads on pool workers did not end within 60 s");
        Assert.All(received, count => Assert.Equal(CHUNKS * CHUNK_SIZE, count));
    }

    private static int ReadAll(string url)
    {
        using var response = new BlockingHttpRequest(url) { Timeout = 30_000, ReadWriteTimeout = 30_000 }.GetResponse();
        var stream = response.GetResponseStream();
        var buffer = new byte[4096];
        int read, total = 0;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            total += read;
        return total;
    }

    /// <summary>
    /// An HTTP server on threads of its own, so that it answers while the thread pool is full: every answer is
    /// <see cref="CHUNKS"/> pieces of <see cref="CHUNK_SIZE"/> bytes with a pause between them.
    /// </summary>
    private sealed class TrickleServer : IDisposable
    {
        private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);

        public TrickleServer()
        {
            m_Listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/slow.bin";
            new Thread(Accept) { IsBackground = true }.Start();
        }

        public string Url { get; }

        public void Dispose() => m_Listener.Stop();

        private void Accept()
        {
            try
            {
                while (true)
                {
                    var client = m_Listener.AcceptTcpClient();
                    new Thread(() => Serve(client)) { IsBackground = true }.Start();
                }
            }
            catch (SocketException)
            {
                // Stopped.
            }
        }

        private static void Serve(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var chunk = new byte[CHUNK_SIZE];
                try
                {
                    while (ReadHead(stream))
                    {
                        stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {CHUNKS * CHUNK_SIZE}\r\n\r\n"));
                        for (var i = 0; i < CHUNKS; i++)
                        {
                            Thread.Sleep(20);
                            stream.Write(chunk);
                        }
                    }
                }
                catch (IOException)
                {
                    // The client left.
                }
            }
        }

        /// <summary>Reads one request's head; false when the client closed the connection.</summary>
        private static bool ReadHead(NetworkStream stream)
        {
            var tail = 0;
            while (tail < 4)
            {
                var b = stream.ReadByte();
                if (b < 0)
                    return false;
                tail = b == "\r\n\r\n"[tail % 4] ? tail + 1 : b == '\r' ? 1 : 0;
            }
            return true;
        }
    }
}
