namespace Engine.UI;

/// <summary>Clips its children to its rectangle and shifts them by a vertical scroll offset.</summary>
public sealed class ScrollView : Component
{
    private float m_Offset;

    /// <summary>The object whose children are the scrolled rows; the scroll view's own object when unset.</summary>
    public SceneObject? content;

    public float scrollSpeed = 40;

    public float Offset => m_Offset;

    /// <summary>Scrolls by <paramref name="delta"/> pixels, kept between the top and the end of the content.</summary>
    public void Scroll(float delta)
    {
        var view = Object.Rect.Height;
        var extent = ContentHeight();
        m_Offset = Math.Clamp(m_Offset + delta, 0, Math.Max(0, extent - view));
    }

    public float ContentHeight()
    {
        var holder = content ?? Object;
        return holder.Children.Where(c => c.ActiveSelf).Select(c => c.Rect.Y + c.Rect.Height).DefaultIfEmpty(0).Max();
    }
}
