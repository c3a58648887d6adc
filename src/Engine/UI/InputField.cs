namespace Engine.UI;

/// <summary>A one-line text field; every change of its text raises <see cref="onValueChanged"/>.</summary>
public sealed class InputField : Component
{
    private string m_Text = "";

    public int fontSize = 18;
    public Rgba color = Rgba.Black;
    public Rgba backColor = new(235, 235, 235);

    /// <summary>Caret position in characters, kept inside the text.</summary>
    public int caret;

    public UiEvent<string> onValueChanged { get; } = new();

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
                onValueChanged.Invoke(m_Text);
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
        // Remove a whole surrogate pair, not half of it.
        var n = at >= 2 && char.IsLowSurrogate(m_Text[at - 1]) && char.IsHighSurrogate(m_Text[at - 2]) ? 2 : 1;
        caret = at - n;
        text = m_Text.Remove(at - n, n);
    }

    public void MoveCaret(int delta) => caret = Math.Clamp(caret + delta, 0, m_Text.Length);
}
