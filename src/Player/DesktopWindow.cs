using System.Numerics;
using Engine;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>The player's window: reads the mouse and keyboard into the widgets and draws the scene.</summary>
internal sealed class DesktopWindow : IDisposable
{
    private const int DEFAULT_WIDTH = 960;
    private const int DEFAULT_HEIGHT = 600;
    private static readonly Color s_Background = new(12, 14, 20, 255);
    private static readonly KeyboardKey[] s_RepeatingKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    private readonly Engine.Player m_Player;
    private readonly FontCache m_Fonts;
    private readonly SceneRenderer m_Renderer;
    private readonly UiInput m_Input;
    private readonly Vector2 m_SceneSize;
    // Presses (true) and releases (false) of the left button in the order they happened, when the windowing
    // library reports them; null when only the button's state once per frame can be read.
    private readonly Queue<bool>? m_LeftButton;
    private ScreenLayout? m_Layout;
    private SceneFit m_Fit = SceneFit.Identity;
    private int? m_FrameRate;

    private DesktopWindow(Engine.Player player, Vector2 sceneSize)
    {
        m_Player = player;
        m_SceneSize = sceneSize;
        m_Fonts = FontCache.FromFolders(FontLocator.SystemFolders());
        m_Renderer = new SceneRenderer(m_Fonts);
        m_Input = new UiInput(m_Fonts.Measure);
        var queue = new Queue<bool>();
        if (Glfw.TryOnMouseButton((button, action) =>
            {
                if (button == (int)MouseButton.Left && action is Glfw.PRESS or Glfw.RELEASE)
                    queue.Enqueue(action == Glfw.PRESS);
            }))
            m_LeftButton = queue;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens a resizable window the size of the scene's first root rectangle; null, with the reason logged,
    /// when no window can be had.
    /// </summary>
    public static DesktopWindow? Open(Engine.Player player)
    {
        var size = player.Roots.Select(r => r.Rect).FirstOrDefault(r => r.Width > 0 && r.Height > 0);
        var scene = new Vector2(size.Width > 0 ? size.Width : DEFAULT_WIDTH, size.Height > 0 ? size.Height : DEFAULT_HEIGHT);
        string? reason;
        try
        {
            RaylibLog.Attach();
            // The drawing library does not stop when it gets no window: it crashes inside its window opening.
            reason = WhyNoDisplay() ?? WindowProbe.WhyNoWindow();
            if (reason == null)
            {
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
                Raylib.InitWindow((int)scene.X, (int)scene.Y, player.Options.ProductName);
                // Esc is the drawing library's key to end at once, edits and all; only closing the window ends the player.
                Raylib.SetExitKey(KeyboardKey.Null);
                if (Raylib.IsWindowReady())
                {
                    EngineLog.Info($"player: window {(int)scene.X}x{(int)scene.Y} opened");
                    return new DesktopWindow(player, scene);
                }
                reason = "the drawing library could not open it";
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            // No native build for this platform, or a file that is not the drawing library.
            reason = "the drawing library could not be loaded: " + OneLine(ex.Message);
        }
        EngineLog.Error($"player: no window could be opened: {reason}; --headless runs without one");
        return null;
    }

    public void HandleInput()
    {
        // Nothing changes the scene between drawing a frame and the next input, so the drawn layout is the one the pointer meets.
        var layout = m_Layout ?? ScreenLayout.Build(m_Player);
        var mouse = m_Fit.ToScene(Raylib.GetMousePosition());
        // Only a held button drags: an input script's press comes with the button up and the pointer elsewhere.
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
            m_Input.PointerMove(mouse);
        if (m_LeftButton != null)
        {
            // Each event on its own: a press and a release between two frames (a quick tap) is a click.
            while (m_LeftButton.TryDequeue(out var pressed))
                if (pressed)
                    m_Input.PointerDown(layout, mouse);
                else
                    m_Input.PointerUp(layout, mouse);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                m_Input.PointerDown(layout, mouse);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
                m_Input.PointerUp(layout, mouse);
        }
        UiInput.Wheel(layout, mouse, Raylib.GetMouseWheelMove());
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            m_Input.Type(cp);
        // Key presses are queued, also those released within the frame; held keys repeat.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            EditKey(key);
        foreach (var key in s_RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(key))
                EditKey(key);
    }

    /// <summary>Plays the script's steps due in this frame, on the layout the pointer would meet.</summary>
    public void Play(InputScript script)
        => script.Step(m_Player, m_Layout ?? ScreenLayout.Build(m_Player), m_Input, SaveScreenshot);

    public void Draw()
    {
        if (m_FrameRate != m_Player.TargetFrameRate)
        {
            m_FrameRate = m_Player.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, m_FrameRate.Value));
        }
        Raylib.BeginDrawing();
        Render();
        Raylib.EndDrawing();
    }

    /// <summary>Draws one more frame and saves it as an image file (PNG for a .png name).</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.BeginDrawing();
        Render();
        // Read the frame before it is presented, while the back buffer still holds it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        if (saved)
            EngineLog.Info($"player: screenshot saved to {full}");
        else
            EngineLog.Error($"player: screenshot could not be saved to {full}");
    }

    public void Dispose()
    {
        m_Fonts.Dispose();
        Raylib.CloseWindow();
    }

    private void Render()
    {
        if (Raylib.IsWindowResized())
            EngineLog.Info($"player: window resized to {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        m_Fit = SceneFit.Of(m_SceneSize, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Raylib.ClearBackground(s_Background);
        m_Layout = ScreenLayout.Build(m_Player);
        Raylib.BeginMode2D(m_Fit.Camera);
        m_Renderer.Draw(m_Layout, m_Input, m_Layout.HitTest(m_Fit.ToScene(Raylib.GetMousePosition())), m_Player.Clock.RealTimeSinceStartup, m_Fit);
        Raylib.EndMode2D();
    }

    private void EditKey(KeyboardKey key)
    {
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        switch (key)
        {
            case KeyboardKey.Backspace: m_Input.Backspace(); break;
            case KeyboardKey.Delete: m_Input.Delete(); break;
            case KeyboardKey.A when control: m_Input.SelectAll(); break;
            case KeyboardKey.C when control && m_Input.Copy() is { } copied: Raylib.SetClipboardText(copied); break;
            case KeyboardKey.X when control && m_Input.Cut() is { } cut: Raylib.SetClipboardText(cut); break;
            case KeyboardKey.V when control: m_Input.Paste(Raylib.GetClipboardText_()); break;
            case KeyboardKey.Left: m_Input.MoveCaret(-1); break;
            case KeyboardKey.Right: m_Input.MoveCaret(1); break;
            case KeyboardKey.Home: m_Input.MoveCaretToEdge(-1); break;
            case KeyboardKey.End: m_Input.MoveCaretToEdge(1); break;
        }
    }

    private static string OneLine(string text) => string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>Without the windowing library's own answer: a Linux desktop needs a display to open a window on.</summary>
    private static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display (DISPLAY is not set)"
            : null;
    }
}
