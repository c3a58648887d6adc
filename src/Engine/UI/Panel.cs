namespace Engine.UI;

/// <summary>A filled rectangle behind other widgets.</summary>
public sealed class Panel : Component
{
    public Rgba color = new(20, 24, 32, 230);
}
