namespace Engine.UI;

/// <summary>A one-line text field; every change of its text raises <see cref="OnValueChanged"/>.</summary>
public sealed class InputField : Component
{
    private string m_Text = "";
    // The other end of the selection from the caret; null when nothing is selected.
    private int? m_Anchor;

    public int fontSize = 18;
    public Rgba color = Rgba.Black;
    public Rgba backColor = new(235, 235, 235);

    /// <summary>Caret position in characters, kept inside the text.</summary>
    public int caret;

    public UiEvent<string> OnValueChanged { get; } = new();

    public string text
    {
        get => m_Text;
        set
        {
            var v = value ?? "";
            if (v == m_Text)
                return;
            m_Text = v;
            caret = Math.Min(caret, m_Text.Length);
            m_Anchor = null;
            if (IsAlive)
                OnValueChanged.Invoke(m_Text);
        }
    }

    /// <summary>The selected part of the text as start and length; empty when nothing is selected.</summary>
    public (int Start, int Length) Selection
    {
        get
        {
            var at = Math.Clamp(caret, 0, m_Text.Length);
            var other = Math.Clamp(m_Anchor ?? at, 0, m_Text.Length);
            return (Math.Min(at, other), Math.Abs(at - other));
        }
    }

    public string SelectedText => m_Text.Substring(Selection.Start, Selection.Length);

    public void SelectAll()
    {
        m_Anchor = 0;
        caret = m_Text.Length;
    }

    /// <summary>Puts the caret at <paramref name="at"/>, kept inside the text, and ends the selection.</summary>
    public void PlaceCaret(int at)
    {
        caret = Math.Clamp(at, 0, m_Text.Length);
        m_Anchor = null;
    }

    /// <summary>Types <paramref name="s"/> at the caret, in place of the selection.</summary>
    public void Insert(string s)
    {
        var (start, length) = Selection;
        caret = start + s.Length;
        text = m_Text.Remove(start, length).Insert(start, s);
        m_Anchor = null;
    }

    /// <summary>Removes the selection, else the character before the caret.</summary>
    public void Backspace()
    {
        if (!RemoveSelection() && Math.Clamp(caret, 0, m_Text.Length) is > 0 and var at)
            Remove(at - CharLength(at, -1), at);
    }

    /// <summary>Removes the selection, else the character after the caret.</summary>
    public void Delete()
    {
        if (!RemoveSelection() && Math.Clamp(caret, 0, m_Text.Length) is var at && at < m_Text.Length)
            Remove(at, at + CharLength(at, 1));
    }

    /// <summary>Moves the caret one character back (negative) or on (positive), never into the middle of a surrogate pair.</summary>
    public void MoveCaret(int direction)
    {
        var at = Math.Clamp(caret, 0, m_Text.Length);
        PlaceCaret(at + Math.Sign(direction) * CharLength(at, direction));
    }

    private bool RemoveSelection()
    {
        var (start, length) = Selection;
        if (length == 0)
            return false;
        Remove(start, start + length);
        return true;
    }

    private void Remove(int start, int end)
    {
        caret = start;
        text = m_Text.Remove(start, end - start);
    }

    // A surrogate pair is one character: 2 chars before (direction < 0) or after the position, else 1.
    private int CharLength(int at, int direction) => direction < 0
        ? at >= 2 && char.IsSurrogatePair(m_Text[at - 2], m_Text[at - 1]) ? 2 : 1
        : at + 1 < m_Text.Length && char.IsSurrogatePair(m_Text[at], m_Text[at + 1]) ? 2 : 1;
}
