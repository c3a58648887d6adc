using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace DesktopPlayer;

/// <summary>
/// Pointer and keyboard handling of the widgets, apart from the window so that it runs headless: a button
/// clicks when the pointer is pressed and released over it, a press on an input field focuses it, keys go to
/// the focused field, the wheel scrolls the scroll view under the pointer. What a widget's handlers throw is
/// logged, as for the frame's other callbacks, instead of ending the player.
/// </summary>
internal sealed class UiInput
{
    private InputField? m_Focused;
    private Button? m_Pressed;

    /// <summary>The field that receives typing, while it is still on screen.</summary>
    public InputField? Focused => m_Focused is { IsAlive: true } f && f.Object.ActiveInHierarchy ? f : null;

    public Button? Pressed => m_Pressed;

    public void PointerDown(ScreenLayout layout, Vector2 p)
    {
        var target = layout.HitTest(p);
        m_Pressed = target?.GetComponent<Button>();
        var field = target?.GetComponent<InputField>();
        // A field that gains focus takes typing at the end of its text, where a person expects it.
        if (field != null && field != m_Focused)
            field.caret = field.text.Length;
        m_Focused = field;
    }

    public void PointerUp(ScreenLayout layout, Vector2 p)
    {
        var pressed = m_Pressed;
        m_Pressed = null;
        if (pressed != null && layout.HitTest(p)?.GetComponent<Button>() == pressed)
            Deliver(pressed, pressed.Click);
    }

    /// <summary><paramref name="notches"/> is positive when the wheel turns away from the user, which shows earlier rows.</summary>
    public static void Wheel(ScreenLayout layout, Vector2 p, float notches)
    {
        if (notches != 0 && layout.ScrollViewAt(p) is { } view)
            view.Scroll(-notches * view.scrollSpeed);
    }

    public void Type(int codePoint)
    {
        if (Focused is { } field && Rune.TryCreate(codePoint, out var rune) && !Rune.IsControl(rune))
            Deliver(field, () => field.Insert(rune.ToString()));
    }

    public void Backspace()
    {
        if (Focused is { } field)
            Deliver(field, field.Backspace);
    }

    public void MoveCaret(int direction) => Focused?.MoveCaret(direction);

    /// <summary>Home (negative) or End (positive).</summary>
    public void MoveCaretToEdge(int direction)
    {
        if (Focused is { } field)
            field.caret = direction < 0 ? 0 : field.text.Length;
    }

    private static void Deliver(Component widget, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, widget);
        }
    }
}
