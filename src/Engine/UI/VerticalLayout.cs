namespace Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top down, each keeping its own height, once per frame.
/// With <see cref="fitHeight"/> the object takes the height of the stack, so that a box is as tall as what it
/// holds; with <see cref="centerVertically"/> it then stays centred in its parent.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float spacing;

    /// <summary>Space above the first child and below the last.</summary>
    public float padding;

    public bool fitHeight;

    public bool centerVertically;

    public override void OnFrame() => Arrange();

    public void Arrange()
    {
        var y = padding;
        var any = false;
        foreach (var child in Object.Children)
        {
            if (!child.ActiveSelf)
                continue;
            child.Rect = child.Rect with { Y = y };
            y += child.Rect.Height + spacing;
            any = true;
        }
        if (!fitHeight)
            return;
        var height = (any ? y - spacing : y) + padding;
        var rect = Object.Rect with { Height = height };
        if (centerVertically && Object.Parent is { } parent)
            rect = rect with { Y = (parent.Rect.Height - height) / 2 };
        Object.Rect = rect;
    }
}
