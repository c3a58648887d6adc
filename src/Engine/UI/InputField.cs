namespace Engine.UI;

/// <summary>A one-line text field; every change of its text raises <see cref="OnValueChanged"/>.</summary>
public sealed class InputField : Component
{
    private string m_Text = "";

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
            if (IsAlive)
                OnValueChanged.Invoke(m_Text);
        }
    }

    public void Insert(string s)
    {
        var at = Math.Clamp(caret, 0, m_Text.Length);
        caret = at + s.Length;
        text = m_Text.Insert(at, s);
    }

    public void Backspace()
    {
        var at = Math.Clamp(caret, 0, m_Text.Length);
        if (at == 0)
            return;
        var n = CharLength(at, -1);
        caret = at - n;
        text = m_Text.Remove(at - n, n);
    }

    /// <summary>Moves the caret one character back (negative) or on (positive), never into the middle of a surrogate pair.</summary>
    public void MoveCaret(int direction)
    {
        var at = Math.Clamp(caret, 0, m_Text.Length);
        caret = Math.Clamp(at + Math.Sign(direction) * CharLength(at, direction), 0, m_Text.Length);
    }

    // A surrogate pair is one character: 2 chars before (direction < 0) or after the position, else 1.
    private int CharLength(int at, int direction) => direction < 0
        ? at >= 2 && char.IsSurrogatePair(m_Text[at - 2], m_Text[at - 1]) ? 2 : 1
        : at + 1 < m_Text.Length && char.IsSurrogatePair(m_Text[at], m_Text[at + 1]) ? 2 : 1;
}
