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

    internal Func<object?[], object?> Find(string name)
        => m_Methods.GetValueOrDefault(name) ?? throw new JavaException($"java.lang.NoSuchMethodError: no method \"{name}\" in class {ClassName}");
}
