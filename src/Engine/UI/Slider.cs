namespace Engine.UI;

/// <summary>A bar whose value runs from 0 to 1.</summary>
public sealed class Slider : Component
{
    private float m_Value;

    public Rgba fillColor = new(80, 170, 255);
    public Rgba backColor = new(40, 40, 40);

    public float value
    {
        get => m_Value;
        set => m_Value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
