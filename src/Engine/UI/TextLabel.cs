namespace Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line or block of text drawn inside its object's rectangle.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public int fontSize = 20;
    public Rgba color = Rgba.White;
    public TextAlign align = TextAlign.Left;

    /// <summary>The host that draws the text sets the object's height to the wrapped text's, keeping the width.</summary>
    public bool fitHeight;

    /// <summary>When positive, the lines below this height are not drawn, and <see cref="fitHeight"/> grows no further.</summary>
    public float maxHeight;
}
