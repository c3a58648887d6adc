namespace Engine.Bridge;

/// <summary>A bound Java class. Binding a class nobody provides fails, as on a device without it. Dispose releases it.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaHostClass m_Host;
    private bool m_Released;

    public JavaClass(string className)
    {
        m_Host = JavaBridge.Find(className);
        Name = className;
    }

    public string Name { get; }

    public T? GetStatic<T>(string field)
    {
        Check();
        return JavaBridge.Receive<T>(JavaBridge.OnJavaSide(() => m_Host.Field(field)()));
    }

    public void CallStatic(string method, params object?[] args) => CallStatic<object>(method, args);

    public T? CallStatic<T>(string method, params object?[] args)
    {
        Check();
        var body = m_Host.Method(method);
        return JavaBridge.Receive<T>(JavaBridge.OnJavaSide(() => body(JavaBridge.Send(args))));
    }

    public void Dispose()
    {
        if (m_Released)
            return;
        m_Released = true;
        JavaBridge.OnReleased("class " + Name);
    }

    private void Check() => ObjectDisposedException.ThrowIf(m_Released, this);
}
