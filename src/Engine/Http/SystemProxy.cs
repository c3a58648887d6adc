using System.Net;

namespace Engine.Http;

/// <summary>The system's proxy as it is set at each request, rather than as it was when a connection pool was made.</summary>
internal sealed class SystemProxy : IWebProxy
{
    public static readonly SystemProxy Instance = new();

    public ICredentials? Credentials
    {
        get => HttpClient.DefaultProxy.Credentials;
        set => HttpClient.DefaultProxy.Credentials = value;
    }

    public Uri? GetProxy(Uri destination) => HttpClient.DefaultProxy.GetProxy(destination);

    public bool IsBypassed(Uri host) => HttpClient.DefaultProxy.IsBypassed(host);
}
