namespace Engine;

/// <summary>An object of the scene tree: a name, a place in the hierarchy, an active flag and components.</summary>
public sealed class SceneObject
{
    /// <summary>Suffix the player gives a copy made from a template when nobody names it.</summary>
    public const string COPY_SUFFIX = " (Copy)";

    private readonly List<SceneObject> m_Children = new();
    private readonly List<Component> m_Components = new();
    private SceneObject? m_Parent;

    /// <summary>An object under <paramref name="parent"/>, in its player; without a parent, at the top of the current player's scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent?.Player ?? Player.Current, parent)
    {
    }

    /// <summary>An object at the top of <paramref name="player"/>'s scene.</summary>
    public SceneObject(string name, Player player)
        : this(name, player, null)
    {
    }

    private SceneObject(string name, Player player, SceneObject? parent)
    {
        Name = name;
        Player = player;
        if (parent != null)
            Attach(parent);
        else
            Player.AddRoot(this);
    }

    public string Name { get; set; }

    public Player Player { get; }

    public Rect Rect { get; set; }

    public SceneObject? Parent => m_Parent;

    public IReadOnlyList<SceneObject> Children => m_Children;

    public IReadOnlyList<Component> Components => m_Components;

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => IsAlive && ActiveSelf && (m_Parent == null || m_Parent.ActiveInHierarchy);

    public bool IsAlive { get; private set; } = true;

    /// <summary>True when <paramref name="obj"/> refers to an object that exists and has not been destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj is { IsAlive: true };

    /// <summary>Moves the object under <paramref name="parent"/> (to the top of the scene when null); a move under an active parent wakes it.</summary>
    public void SetParent(SceneObject? parent)
    {
        // Objects of one player never run in another's frames.
        if (parent != null && parent.Player != Player)
            throw new InvalidOperationException($"{Name} belongs to another player than {parent.PathInTree}");
        var was = ActiveInHierarchy;
        if (m_Parent != null)
            m_Parent.m_Children.Remove(this);
        else
            Player.RemoveRoot(this);
        if (parent != null)
            Attach(parent);
        else
        {
            m_Parent = null;
            Player.AddRoot(this);
        }
        Player.ActiveChanged(this, was);
    }

    /// <summary>The top object of this object's tree.</summary>
    public SceneObject Root => m_Parent?.Root ?? this;

    /// <summary>Moves the object to the end of its parent's children (or of the scene's top objects), so it is drawn over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (m_Parent == null)
        {
            Player.RemoveRoot(this);
            Player.AddRoot(this);
            return;
        }
        m_Parent.m_Children.Remove(this);
        m_Parent.m_Children.Add(this);
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
            return;
        var was = ActiveInHierarchy;
        ActiveSelf = active;
        Player.ActiveChanged(this, was);
    }

    private void Attach(SceneObject parent)
    {
        m_Parent = parent;
        parent.m_Children.Add(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        m_Components.Add(component);
        if (ActiveInHierarchy && !Player.IsBuildingTree)
            Player.WakeComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class => m_Components.OfType<T>().FirstOrDefault();

    public T? GetComponentInChildren<T>() where T : class
        => GetComponent<T>() ?? m_Children.Select(c => c.GetComponentInChildren<T>()).FirstOrDefault(c => c != null);

    /// <summary>Finds a descendant by a '/'-separated path of child names ("Box/Title").</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.m_Children.FirstOrDefault(c => c.Name == part);
            if (current == null)
                return null;
        }
        return current;
    }

    /// <summary>The '/'-separated path from the root of this object's tree.</summary>
    public string PathInTree => m_Parent == null ? Name : m_Parent.PathInTree + "/" + Name;

    public static void Destroy(SceneObject? obj)
    {
        if (obj is not { IsAlive: true })
            return;
        foreach (var child in obj.m_Children.ToList())
            Destroy(child);
        obj.IsAlive = false;
        if (obj.m_Parent != null)
            obj.m_Parent.m_Children.Remove(obj);
        else
            obj.Player.RemoveRoot(obj);
        obj.m_Parent = null;
    }

    /// <summary>Creates a copy of a template's object tree under <paramref name="parent"/> (the top of the scene when null).</summary>
    public static SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var obj = template.Build(parent?.Player ?? Player.Current, parent, template.Name + COPY_SUFFIX);
        template.Bundle?.TrackInstance(obj);
        return obj;
    }

    public override string ToString() => PathInTree;
}
