namespace Engine.Bridge;

/// <summary>A Java object as the host provides it: its class name and instance methods by name.</summary>
public sealed class JavaHostObject(string className)
{
    private readonly Dictionary<string, Func<object?[], object?>> m_Methods = new();

    public string ClassName { get; } = className;

    public JavaHostObject Method(string name, Func<object?[], object?> body)
    {
        m_Methods[name] = body;
        return this;
    }

    /// <summary>Calls one of the object's methods from the host side, as another Java class would.</summary>
    public object? Invoke(string name, params object?[] args) => Find(name)(args);

    internal Func<object?[], object?> Find(string name)
        => m_Methods.GetValueOrDefault(name) ?? throw new JavaException($"java.lang.NoSuchMethodError: no method \"{name}\" in class {ClassName}");
}
