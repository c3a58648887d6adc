using System.Collections;
using Engine;
using Engine.Http;

namespace HotUpdate;

/// <summary>
/// Small HTTP helpers. The step-routine fetches serve the boot and never block the main thread; the
/// synchronous forms are for the game layer and block their thread for as long as the request lasts.
/// </summary>
public class WebUtil
{
    public static IEnumerator WebRequestGetText(string url, Action<bool, string?> callback, int timeout)
        => Fetch(url, timeout, request => request.Text, callback);

    public static IEnumerator WebRequestGetBytes(string url, Action<bool, byte[]?> callback, int timeout)
        => Fetch(url, timeout, request => request.Data, callback);

    /// <summary>Waits for the request however long it takes: pass a positive <paramref name="timeout"/> to bound it.</summary>
    public static WebRequestResult WebRequestGetTextSync(string url, ref string result, int timeout)
    {
        result = string.Empty;
        using var request = HttpRequest.Get(url);
        request.Timeout = timeout;
        request.Send().Wait();
        if (request.Result == WebRequestResult.Success)
            result = request.Text ?? string.Empty;
        return request.Result;
    }

    /// <summary>The body text, or the empty string on any failure.</summary>
    public static string HTTPGetText(string url, int timeout)
    {
        var text = string.Empty;
        return WebRequestGetTextSync(url, ref text, timeout) == WebRequestResult.Success ? text : string.Empty;
    }

    /// <summary>Asks with HEAD whether <paramref name="url"/> answers without an error status; a malformed URL throws.</summary>
    public static bool HTTPUrlExists(string url, float timeout)
    {
        var request = new BlockingHttpRequest(url) { Method = "HEAD", Timeout = (int)(timeout * 1000) };
        try
        {
            request.GetResponse().Close();
            return true;
        }
        catch (WebFailureException ex)
        {
            EngineLog.Warning(url + " doesn't exist: " + ex.Message);
            return false;
        }
    }

    private static IEnumerator Fetch<T>(string url, int timeout, Func<HttpRequest, T?> body, Action<bool, T?> callback)
        where T : class
    {
        using var request = HttpRequest.Get(url);
        request.Timeout = timeout;
        yield return request.Send();
        var received = request.Result == WebRequestResult.Success ? body(request) : null;
        callback(received != null, received);
    }
}
