namespace Engine.Bridge;

/// <summary>A failure on the Java side of the bridge, with the Java message and trace.</summary>
public sealed class JavaException : Exception
{
    private readonly string? m_JavaStackTrace;

    public JavaException(string message, string? javaStackTrace = null, Exception? inner = null)
        : base(message, inner)
        => m_JavaStackTrace = javaStackTrace;

    /// <summary>The Java side's trace when it gave one, else where the bridge raised this.</summary>
    public override string? StackTrace => string.IsNullOrEmpty(m_JavaStackTrace) ? base.StackTrace : m_JavaStackTrace;
}
