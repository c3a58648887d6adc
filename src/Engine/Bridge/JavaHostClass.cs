namespace Engine.Bridge;

/// <summary>
/// A Java class as the host provides it: static fields and static methods by name. On a device these are
/// the classes of the application package; here whoever stands in for them registers one with <see cref="JavaBridge"/>.
/// </summary>
public sealed class JavaHostClass(string name)
{
    private readonly Dictionary<string, Func<object?>> m_Fields = new();
    private readonly Dictionary<string, Func<object?[], object?>> m_Methods = new();

    public string Name { get; } = name;

    public JavaHostClass StaticField(string name, Func<object?> read)
    {
        m_Fields[name] = read;
        return this;
    }

    /// <summary>A static method; its body gets the arguments as passed, Java objects as their host objects.</summary>
    public JavaHostClass StaticMethod(string name, Func<object?[], object?> body)
    {
        m_Methods[name] = body;
        return this;
    }

    public JavaHostClass StaticMethod(string name, Action<object?[]> body) => StaticMethod(name, args =>
    {
        body(args);
        return null;
    });

    internal Func<object?> Field(string name)
        => m_Fields.GetValueOrDefault(name) ?? throw new JavaException($"java.lang.NoSuchFieldError: no static field \"{name}\" in class {Name}");

    internal Func<object?[], object?> Method(string name)
        => m_Methods.GetValueOrDefault(name) ?? throw new JavaException($"java.lang.NoSuchMethodError: no static method \"{name}\" in class {Name}");
}
