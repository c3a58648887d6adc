namespace Engine.Bridge;

/// <summary>A Java object obtained through the bridge. Dispose releases it.</summary>
public sealed class JavaObject : IDisposable
{
    private bool m_Released;

    internal JavaObject(JavaHostObject host) => Host = host;

    public string ClassName => Host.ClassName;

    internal JavaHostObject Host { get; }

    public void Call(string method, params object?[] args) => Call<object>(method, args);

    public T? Call<T>(string method, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(m_Released, this);
        var body = Host.Find(method);
        return JavaBridge.Receive<T>(JavaBridge.OnJavaSide(() => body(JavaBridge.Send(args))));
    }

    public void Dispose()
    {
        if (m_Released)
            return;
        m_Released = true;
        JavaBridge.OnReleased("object " + ClassName);
    }
}
