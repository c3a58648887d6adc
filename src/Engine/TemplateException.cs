namespace Engine;

/// <summary>A template that cannot be built: names the template and the object path at fault.</summary>
public sealed class TemplateException(string template, string path, string problem)
    : Exception($"template '{template}', object '{path}': {problem}")
{
    public string TemplateName { get; } = template;

    public string ObjectPath { get; } = path;
}
