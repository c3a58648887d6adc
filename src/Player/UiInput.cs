using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace DesktopPlayer;

/// <summary>
/// Pointer and keyboard handling of the widgets, apart from the window so that it runs headless: a button
/// clicks when the pointer is pressed and released over it, a press on an input field focuses it, keys go to
/// the focused field, the wheel or a drag scrolls the scroll view under the pointer. What a widget's handlers
/// throw is logged, as for the frame's other callbacks, instead of ending the player.
/// </summary>
/// <param name="measure">
/// The width of a text at a font size, as drawn; with it a press on a field puts the caret where it lands.
/// Without it (headless: nothing is drawn) the caret goes after the text of a field that gains focus.
/// </param>
internal sealed class UiInput(Func<string, int, float>? measure = null)
{
    /// <summary>How far the pointer moves, in scene units, before a press becomes a drag; a tap wobbles less.</summary>
    private const float DRAG_SLOP = 8;

    private InputField? m_Focused;
    private Button? m_Pressed;
    private ScrollView? m_DragView;
    private Vector2 m_DragFrom;
    private bool m_Dragging;

    /// <summary>The field that receives typing, while it is still on screen.</summary>
    public InputField? Focused => m_Focused is { IsAlive: true } f && f.Object.ActiveInHierarchy ? f : null;

    public Button? Pressed => m_Pressed;

    public void PointerDown(ScreenLayout layout, Vector2 p)
    {
        var target = layout.HitTest(p);
        m_Pressed = target?.GetComponent<Button>();
        (m_DragView, m_DragFrom, m_Dragging) = (layout.ScrollViewAt(p), p, false);
        var field = target?.GetComponent<InputField>();
        if (field != null && measure != null)
            field.PlaceCaret(FieldText.CaretAt(field, layout.Items.First(i => i.Object == target).Area, p.X, measure));
        // A field that gains focus takes typing at the end of its text, where a person expects it.
        else if (field != null && field != m_Focused)
            field.PlaceCaret(field.text.Length);
        m_Focused = field;
    }

    /// <summary>While the pointer is held: once it has moved far enough, the scroll view it was pressed on follows it, and no button clicks.</summary>
    public void PointerMove(Vector2 p)
    {
        if (m_DragView is not { IsAlive: true } view)
            return;
        if (!m_Dragging && MathF.Abs(p.Y - m_DragFrom.Y) < DRAG_SLOP)
            return;
        m_Dragging = true;
        m_Pressed = null;
        view.Scroll(m_DragFrom.Y - p.Y);
        m_DragFrom = p;
    }

    public void PointerUp(ScreenLayout layout, Vector2 p)
    {
        var pressed = m_Pressed;
        (m_Pressed, m_DragView) = (null, null);
        if (pressed != null && layout.HitTest(p)?.GetComponent<Button>() == pressed)
            Engine.Player.Guard(pressed, pressed.Click);
    }

    /// <summary><paramref name="notches"/> is positive when the wheel turns away from the user, which shows earlier rows.</summary>
    public static void Wheel(ScreenLayout layout, Vector2 p, float notches)
    {
        if (notches != 0 && layout.ScrollViewAt(p) is { } view)
            view.Scroll(-notches * view.scrollSpeed);
    }

    public void Type(int codePoint)
    {
        if (Rune.TryCreate(codePoint, out var rune) && !Rune.IsControl(rune))
            Edit(field => field.Insert(rune.ToString()));
    }

    public void Backspace() => Edit(field => field.Backspace());

    public void Delete() => Edit(field => field.Delete());

    public void MoveCaret(int direction) => Focused?.MoveCaret(direction);

    /// <summary>Home (negative) or End (positive).</summary>
    public void MoveCaretToEdge(int direction) => Focused?.PlaceCaret(direction < 0 ? 0 : int.MaxValue);

    public void SelectAll() => Focused?.SelectAll();

    /// <summary>The selected text of the focused field, for the clipboard; null when nothing is selected.</summary>
    public string? Copy() => Focused is { Selection.Length: > 0 } field ? field.SelectedText : null;

    /// <summary>Like <see cref="Copy"/>, and the selection is removed.</summary>
    public string? Cut()
    {
        var cut = Copy();
        if (cut != null)
            Delete();
        return cut;
    }

    public void Paste(string? text)
    {
        if (!string.IsNullOrEmpty(text))
            Edit(field => field.Insert(text));
    }

    private void Edit(Action<InputField> edit)
    {
        if (Focused is { } field)
            Engine.Player.Guard(field, () => edit(field));
    }
}
