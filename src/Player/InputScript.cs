using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace DesktopPlayer;

/// <summary>
/// Input played into the widgets from a file, one step a line, as a person would give it, for runs that
/// check what the window shows. Blank lines and lines starting with '#' are skipped. A target is an object
/// path from a top object ("GameBoot/Card/TapButton", pressed at the middle of its area) or "X Y".
/// <code>
/// wait PATH             until the object is on screen
/// frames N              let N frames pass
/// click TARGET          press, and release on the next frame
/// type TEXT             type the rest of the line into the focused field
/// key NAME              backspace, left, right, home or end
/// wheel NOTCHES TARGET  turn the wheel over the target (positive shows earlier rows)
/// drag DY TARGET        press on the target, move down by DY (up when negative) and release on the next frame
/// screenshot FILE       save the window as an image
/// locate PATH           log where the object is drawn: "input: PATH at X Y WIDTH HEIGHT"
/// </code>
/// </summary>
internal sealed class InputScript
{
    private static readonly string[] s_Keys = ["backspace", "left", "right", "home", "end"];

    private readonly List<(int Line, string Verb, string Text)> m_Steps;
    private int m_Next;
    private int m_FramesLeft;
    private Vector2? m_Release;

    private InputScript(List<(int, string, string)> steps) => m_Steps = steps;

    public bool IsDone => m_Next >= m_Steps.Count && m_Release == null && m_FramesLeft == 0;

    /// <summary>Where the script stands, for the message of a run that ended before it did.</summary>
    public string Position => m_Next < m_Steps.Count ? $"line {m_Steps[m_Next].Line} ({m_Steps[m_Next].Verb} {m_Steps[m_Next].Text})" : "its end";

    /// <exception cref="FormatException">A line has an unknown step or a value of the wrong form.</exception>
    public static InputScript Parse(string text)
    {
        var steps = new List<(int, string, string)>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
                continue;
            var trimmed = line.TrimStart();
            var space = trimmed.IndexOf(' ');
            var verb = space < 0 ? trimmed : trimmed[..space];
            var rest = space < 0 ? "" : trimmed[(space + 1)..];
            if (!IsValid(verb, rest.Trim()))
                throw new FormatException($"line {i + 1}: '{line}' is no step of an input script");
            steps.Add((i + 1, verb, verb == "type" ? rest : rest.Trim()));
        }
        return new InputScript(steps);
    }

    /// <summary>Runs the steps due in this frame, before the frame's tick.</summary>
    public void Step(Engine.Player player, ScreenLayout layout, UiInput input, Action<string> screenshot)
    {
        if (m_Release is { } up)
        {
            m_Release = null;
            input.PointerMove(up);
            input.PointerUp(layout, up);
            return;
        }
        if (m_FramesLeft > 0)
        {
            m_FramesLeft--;
            return;
        }
        while (m_Next < m_Steps.Count)
        {
            var (_, verb, rest) = m_Steps[m_Next];
            switch (verb)
            {
                case "wait":
                    if (Find(player, layout, rest) == null)
                        return;
                    break;
                case "frames":
                    m_FramesLeft = int.Parse(rest, CultureInfo.InvariantCulture);
                    m_Next++;
                    return;
                case "click":
                    var point = PointOf(player, layout, rest);
                    input.PointerDown(layout, point);
                    m_Release = point;
                    m_Next++;
                    return;
                case "type":
                    foreach (var rune in rest.EnumerateRunes())
                        input.Type(rune.Value);
                    break;
                case "key":
                    PressKey(input, rest);
                    break;
                case "wheel":
                    var (notches, over) = AmountAt(player, layout, rest);
                    UiInput.Wheel(layout, over, notches);
                    break;
                case "drag":
                    var (by, from) = AmountAt(player, layout, rest);
                    input.PointerDown(layout, from);
                    m_Release = from + new Vector2(0, by);
                    m_Next++;
                    return;
                case "screenshot":
                    screenshot(rest);
                    break;
                case "locate":
                    // Areas that a layout sizes at run time are known only here, not from the scene file.
                    var found = Find(player, layout, rest) ?? throw new InvalidOperationException($"input script: '{rest}' is not on screen");
                    EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "input: {0} at {1:F0} {2:F0} {3:F0} {4:F0}", rest, found.X, found.Y, found.Width, found.Height));
                    break;
            }
            m_Next++;
        }
    }

    private static bool IsValid(string verb, string rest) => verb switch
    {
        "wait" or "click" or "screenshot" or "locate" => rest.Length > 0,
        "frames" => int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out _),
        "type" => true,
        "key" => s_Keys.Contains(rest),
        "wheel" or "drag" => rest.IndexOf(' ') is > 0 and var space
            && float.TryParse(rest[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        _ => false,
    };

    private static void PressKey(UiInput input, string key)
    {
        switch (key)
        {
            case "backspace":
                input.Backspace();
                break;
            case "left":
            case "right":
                input.MoveCaret(key == "left" ? -1 : 1);
                break;
            default:
                input.MoveCaretToEdge(key == "home" ? -1 : 1);
                break;
        }
    }

    /// <summary>The number and the target of "AMOUNT TARGET".</summary>
    private static (float Amount, Vector2 At) AmountAt(Engine.Player player, ScreenLayout layout, string rest)
    {
        var space = rest.IndexOf(' ');
        return (float.Parse(rest[..space], CultureInfo.InvariantCulture), PointOf(player, layout, rest[(space + 1)..]));
    }

    /// <summary>"X Y" as a point, else the middle of the object at that path; an object that is not on screen fails the step.</summary>
    private static Vector2 PointOf(Engine.Player player, ScreenLayout layout, string target)
    {
        var parts = target.Split(' ');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            return new Vector2(x, y);
        var area = Find(player, layout, target) ?? throw new InvalidOperationException($"input script: '{target}' is not on screen");
        return new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
    }

    private static Rect? Find(Engine.Player player, ScreenLayout layout, string path)
    {
        var slash = path.IndexOf('/');
        var root = player.FindRoot(slash < 0 ? path : path[..slash]);
        var obj = slash < 0 ? root : root?.FindChild(path[(slash + 1)..]);
        foreach (var item in layout.Items)
            if (item.Object == obj)
                return item.Area;
        return null;
    }
}
