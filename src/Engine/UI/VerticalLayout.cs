namespace Engine.UI;

/// <summary>Stacks the active children of its object from the top down, each keeping its own height, once per frame.</summary>
public sealed class VerticalLayout : Component
{
    public float spacing;

    public override void OnFrame() => Arrange();

    public void Arrange()
    {
        var y = 0f;
        foreach (var child in Object.Children)
        {
            if (!child.ActiveSelf)
                continue;
            child.Rect = child.Rect with { Y = y };
            y += child.Rect.Height + spacing;
        }
    }
}
