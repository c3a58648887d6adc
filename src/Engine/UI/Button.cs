namespace Engine.UI;

/// <summary>A clickable area; its label is usually a <see cref="TextLabel"/> on the same or a child object.</summary>
public sealed class Button : Component
{
    public Rgba color = new(70, 110, 160);

    public UiEvent<Button> OnClick { get; } = new();

    /// <summary>What the host does when the pointer releases over the button.</summary>
    public void Click()
    {
        if (IsAlive && Object.ActiveInHierarchy)
            OnClick.Invoke(this);
    }
}
