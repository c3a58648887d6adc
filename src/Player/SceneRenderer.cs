using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>Draws the widgets of a laid-out scene, in object-tree order, each inside its object's rectangle.</summary>
internal sealed class SceneRenderer(FontCache fonts)
{
    private readonly LabelLines m_Lines = new(fonts);

    private const float FOCUS_BORDER = 2;
    private const float CARET_WIDTH = FieldText.CARET_WIDTH;
    private static readonly Color s_FocusColor = new(80, 170, 255, 255);
    private static readonly Color s_SelectionColor = new(80, 170, 255, 110);

    private Rect? m_Clip;
    private SceneFit m_Fit = SceneFit.Identity;

    /// <summary>Draws in scene coordinates; the caller's camera applies <paramref name="fit"/>, the clips here follow it.</summary>
    public void Draw(ScreenLayout layout, UiInput input, SceneObject? hovered, double time, SceneFit fit)
    {
        m_Fit = fit;
        fonts.Fit = fit;
        foreach (var item in layout.Items)
            RequireGlyphs(item);
        fonts.Flush();

        foreach (var item in layout.Items)
        {
            SetClip(item.Clip);
            // Labels go last so that a button's or panel's own label is drawn on top of it.
            foreach (var component in item.Object.Components)
            {
                switch (component)
                {
                    case Panel panel:
                        Raylib.DrawRectangleRec(ToRectangle(item.Area), ToColor(panel.color));
                        break;
                    case Slider slider:
                        DrawSlider(slider, item.Area);
                        break;
                    case Button button:
                        DrawButton(button, item.Area, item.Object == hovered, input.Pressed == button);
                        break;
                    case InputField field:
                        DrawField(field, item, input.Focused == field, time);
                        break;
                    case ScrollView view:
                        DrawScrollBar(view, item.Area);
                        break;
                }
            }
            foreach (var label in item.Object.Components.OfType<TextLabel>())
                DrawLabel(label, item);
        }
        SetClip(null);
    }

    private void RequireGlyphs(LayoutItem item)
    {
        foreach (var component in item.Object.Components)
        {
            if (component is TextLabel label)
                m_Lines.Require(label, item.Area.Width);
            else if (component is InputField field)
                fonts.Require(field.text, field.fontSize);
        }
    }

    private static void DrawSlider(Slider slider, Rect area)
    {
        Raylib.DrawRectangleRec(ToRectangle(area), ToColor(slider.backColor));
        Raylib.DrawRectangleRec(ToRectangle(area with { Width = area.Width * slider.value }), ToColor(slider.fillColor));
    }

    private static void DrawButton(Button button, Rect area, bool hovered, bool pressed)
    {
        var color = ToColor(button.color);
        if (hovered)
            color = pressed ? Shade(color, 0.75f) : Shade(color, 1.2f);
        Raylib.DrawRectangleRec(ToRectangle(area), color);
    }

    private void DrawField(InputField field, LayoutItem item, bool focused, double time)
    {
        var area = item.Area;
        Raylib.DrawRectangleRec(ToRectangle(area), ToColor(field.backColor));
        if (field.fontSize > 0)
            DrawFieldText(field, item, focused, time);
        if (focused)
            Raylib.DrawRectangleLinesEx(ToRectangle(area), FOCUS_BORDER, s_FocusColor);
    }

    private void DrawFieldText(InputField field, LayoutItem item, bool focused, double time)
    {
        var area = item.Area;
        var text = FieldText.OneLine(field.text);
        var caretX = fonts.Measure(text[..Math.Clamp(field.caret, 0, text.Length)], field.fontSize);
        var x = FieldText.Left(field, area, fonts.Measure);
        var y = area.Y + (area.Height - field.fontSize) / 2;
        // The text stays inside the padding, clear of the border.
        var inside = new Rect(area.X + FieldText.PADDING - CARET_WIDTH / 2, area.Y + FOCUS_BORDER, area.Width - 2 * FieldText.PADDING + CARET_WIDTH, area.Height - 2 * FOCUS_BORDER);
        SetClip(item.Clip?.Intersect(inside) ?? inside);
        var (start, length) = field.Selection;
        if (focused && length > 0)
        {
            var from = x + fonts.Measure(text[..start], field.fontSize);
            Raylib.DrawRectangleRec(new Rectangle(from, y, fonts.Measure(text.Substring(start, length), field.fontSize), field.fontSize), s_SelectionColor);
        }
        fonts.Draw(text, new Vector2(x, y), field.fontSize, ToColor(field.color));
        // Blinks twice a second, as caret blinks usually do; it straddles the gap between two characters
        // rather than covering the first pixels of the next one.
        if (focused && (long)(time * 2) % 2 == 0)
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x + caretX) - CARET_WIDTH / 2, y, CARET_WIDTH, field.fontSize), ToColor(field.color));
        SetClip(item.Clip);
    }

    private static void DrawScrollBar(ScrollView view, Rect area)
    {
        var extent = view.ContentHeight();
        if (extent <= area.Height || area.Height <= 0)
            return;
        var thumb = area.Height * area.Height / extent;
        var top = area.Y + (area.Height - thumb) * view.Offset / (extent - area.Height);
        Raylib.DrawRectangleRec(new Rectangle(area.X + area.Width - 5, top, 4, thumb), new Color(255, 255, 255, 90));
    }

    private void DrawLabel(TextLabel label, LayoutItem item)
    {
        if (label.fontSize <= 0)
            return;
        var area = item.Area;
        var size = label.fontSize;
        var lines = m_Lines.Of(label, area.Width);
        var lineHeight = MathF.Ceiling(size * 1.25f);
        var count = label.maxHeight > 0 ? Math.Min(lines.Count, (int)(label.maxHeight / lineHeight)) : lines.Count;
        // Only the host knows how the text wraps; the layouts above take the new height from the next frame on.
        if (label.fitHeight)
            label.Object.Rect = label.Object.Rect with { Height = count * lineHeight };
        // The block is centred vertically in the rectangle; a block taller than it starts at its top.
        var top = area.Y + Math.Max(0, (area.Height - count * lineHeight) / 2) + (lineHeight - size) / 2;
        // Only the lines that can be seen are drawn: a long text has many more.
        var seen = Visible(item.Clip);
        var first = Math.Max(0, (int)MathF.Floor((seen.Y - top) / lineHeight));
        var last = Math.Min(count, (int)MathF.Ceiling((seen.Y + seen.Height - top) / lineHeight));
        for (var i = first; i < last; i++)
        {
            var width = fonts.Measure(lines[i], size);
            var x = label.align switch
            {
                TextAlign.Center => area.X + (area.Width - width) / 2,
                TextAlign.Right => area.X + area.Width - width,
                _ => area.X,
            };
            fonts.Draw(lines[i], new Vector2(x, top + i * lineHeight), size, ToColor(label.color));
        }
    }

    /// <summary>The part of the scene that the window and the clip show, in scene coordinates.</summary>
    private Rect Visible(Rect? clip)
    {
        var corner = m_Fit.ToScene(Vector2.Zero);
        var window = m_Fit.ToScene(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) - corner;
        var seen = new Rect(corner.X, corner.Y, window.X, window.Y);
        return clip?.Intersect(seen) ?? seen;
    }

    /// <summary>The scissor rectangle does not nest, so the current clip is tracked and swapped whole.</summary>
    private void SetClip(Rect? clip)
    {
        if (clip == m_Clip)
            return;
        if (m_Clip != null)
            Raylib.EndScissorMode();
        m_Clip = clip;
        if (clip is { } c)
        {
            // The scissor rectangle is in window pixels: the camera does not move it.
            var r = m_Fit.ToScreen(c);
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    private static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Color Shade(Color c, float factor)
        => new((byte)Math.Min(255, c.R * factor), (byte)Math.Min(255, c.G * factor), (byte)Math.Min(255, c.B * factor), c.A);
}
