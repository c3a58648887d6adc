namespace Engine.UI;

/// <summary>
/// An event of a widget. Handlers added from code can all be removed again in one call, which is how a
/// dialog reuses its buttons.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> m_Handlers = new();

    public int HandlerCount => m_Handlers.Count;

    public void AddHandler(Action<T> handler) => m_Handlers.Add(handler);

    public void RemoveAllHandlers() => m_Handlers.Clear();

    public void Invoke(T arg)
    {
        foreach (var handler in m_Handlers.ToList())
            handler(arg);
    }
}
