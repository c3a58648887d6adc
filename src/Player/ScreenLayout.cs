using System.Numerics;
using Engine;
using Engine.UI;

namespace DesktopPlayer;

/// <summary>An active scene object placed on the screen: its absolute rectangle and the clip it is drawn in.</summary>
internal readonly record struct LayoutItem(SceneObject Object, Rect Area, Rect? Clip)
{
    public bool IsUnder(Vector2 p) => Area.Contains(p) && (Clip is not { } c || c.Contains(p));
}

/// <summary>
/// The active objects of the scene in drawing order (object-tree order), with rectangles made absolute,
/// scrolled rows shifted by their scroll view's offset and clipped to it. Drawing and pointer input share it,
/// so what is hit is exactly what is seen.
/// </summary>
internal sealed class ScreenLayout
{
    private readonly List<LayoutItem> m_Items = new();

    private ScreenLayout()
    {
    }

    public IReadOnlyList<LayoutItem> Items => m_Items;

    public static ScreenLayout Build(Engine.Player player)
    {
        var scrolled = new Dictionary<SceneObject, ScrollView>();
        foreach (var view in player.ActiveComponents().OfType<ScrollView>())
            scrolled.TryAdd(view.content ?? view.Object, view);

        var layout = new ScreenLayout();
        foreach (var root in player.Roots)
            layout.Place(root, Vector2.Zero, null, scrolled);
        return layout;
    }

    /// <summary>The topmost object under the point that takes the pointer; labels let it through to what is below.</summary>
    public SceneObject? HitTest(Vector2 p)
    {
        for (var i = m_Items.Count - 1; i >= 0; i--)
        {
            var item = m_Items[i];
            if (item.IsUnder(p) && item.Object.Components.Any(TakesPointer))
                return item.Object;
        }
        return null;
    }

    /// <summary>The innermost scroll view under the point.</summary>
    public ScrollView? ScrollViewAt(Vector2 p)
    {
        for (var i = m_Items.Count - 1; i >= 0; i--)
            if (m_Items[i].IsUnder(p) && m_Items[i].Object.GetComponent<ScrollView>() is { } view)
                return view;
        return null;
    }

    private static bool TakesPointer(Component c) => c is Button or InputField or Panel or Slider or ScrollView;

    private void Place(SceneObject obj, Vector2 origin, Rect? clip, Dictionary<SceneObject, ScrollView> scrolled)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var area = new Rect(origin.X + obj.Rect.X, origin.Y + obj.Rect.Y, obj.Rect.Width, obj.Rect.Height);
        m_Items.Add(new LayoutItem(obj, area, clip));

        var childClip = clip;
        if (obj.GetComponent<ScrollView>() != null)
            childClip = clip?.Intersect(area) ?? area;
        var childOrigin = new Vector2(area.X, area.Y);
        if (scrolled.TryGetValue(obj, out var view))
            childOrigin.Y -= view.Offset;
        foreach (var child in obj.Children)
            Place(child, childOrigin, childClip, scrolled);
    }
}
