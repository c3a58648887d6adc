using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Engine.Http;

/// <summary>
/// The connection pools of the blocking client. Redirects, the proxy and the read time-out are settings of a
/// handler, so each combination has a pool of its own; callers use very few combinations.
/// </summary>
internal static class BlockingHttpHandlers
{
    private static readonly ConcurrentDictionary<(bool Follow, bool Proxy, int ReadTimeout), HttpMessageInvoker> s_Invokers = new();

    public static HttpMessageInvoker For(bool followRedirects, bool useProxy, int readTimeout)
        => s_Invokers.GetOrAdd((followRedirects, useProxy, readTimeout), Create);

    private static HttpMessageInvoker Create((bool Follow, bool Proxy, int ReadTimeout) key) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = key.Follow,
        UseProxy = key.Proxy,
        Proxy = key.Proxy ? SystemProxy.Instance : null,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectCallback = (context, cancel) => ValueTask.FromResult(Connect(context.DnsEndPoint, key.ReadTimeout, cancel)),
    });

    /// <summary>
    /// A connection whose reads block their thread and give up after <paramref name="readTimeout"/> ms, so a
    /// blocked read needs no second thread to end it, and a stalled server cannot hold it for ever.
    /// </summary>
    private static Stream Connect(System.Net.DnsEndPoint endPoint, int readTimeout, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            ReceiveTimeout = Math.Max(0, readTimeout),
            SendTimeout = Math.Max(0, readTimeout),
        };
        try
        {
            using (cancel.Register(socket.Dispose))
                socket.Connect(endPoint.Host, endPoint.Port);
            cancel.ThrowIfCancellationRequested();
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
