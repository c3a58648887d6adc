using Engine;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>The player's window: reads the mouse and keyboard into the widgets and draws the scene.</summary>
internal sealed class DesktopWindow : IDisposable
{
    private const int DEFAULT_WIDTH = 960;
    private const int DEFAULT_HEIGHT = 600;
    private static readonly Color s_Background = new(12, 14, 20, 255);

    private readonly Engine.Player m_Player;
    private readonly FontCache m_Fonts;
    private readonly SceneRenderer m_Renderer;
    private readonly UiInput m_Input = new();
    private ScreenLayout? m_Layout;
    private int? m_FrameRate;

    private DesktopWindow(Engine.Player player)
    {
        m_Player = player;
        m_Fonts = FontCache.FromFolders(FontLocator.SystemFolders());
        m_Renderer = new SceneRenderer(m_Fonts);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Opens a window the size of the scene's first root rectangle; null when no window can be had.</summary>
    public static DesktopWindow? Open(Engine.Player player)
    {
        var size = player.Roots.Select(r => r.Rect).FirstOrDefault(r => r.Width > 0 && r.Height > 0);
        RaylibLog.Attach();
        Raylib.InitWindow(size.Width > 0 ? (int)size.Width : DEFAULT_WIDTH, size.Height > 0 ? (int)size.Height : DEFAULT_HEIGHT, player.Options.ProductName);
        if (Raylib.IsWindowReady())
            return new DesktopWindow(player);
        EngineLog.Error("player: no window could be opened (no display?); --headless runs without one");
        return null;
    }

    public void HandleInput()
    {
        // Nothing changes the scene between drawing a frame and the next input, so the drawn layout is the one the pointer meets.
        var layout = m_Layout ?? ScreenLayout.Build(m_Player);
        var mouse = Raylib.GetMousePosition();
        // The library keeps the button's state once per frame, not its events, and has no queue for them as it
        // has for typed characters: a press and a release that both fall between two frames (a synthetic click,
        // such as xdotool's) are never seen. A person's click lasts longer than a frame.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            m_Input.PointerDown(layout, mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            m_Input.PointerUp(layout, mouse);
        UiInput.Wheel(layout, mouse, Raylib.GetMouseWheelMove());
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            m_Input.Type(cp);
        if (KeyHit(KeyboardKey.Backspace))
            m_Input.Backspace();
        if (KeyHit(KeyboardKey.Left))
            m_Input.MoveCaret(-1);
        if (KeyHit(KeyboardKey.Right))
            m_Input.MoveCaret(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Home))
            m_Input.MoveCaretToEdge(-1);
        if (Raylib.IsKeyPressed(KeyboardKey.End))
            m_Input.MoveCaretToEdge(1);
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
        Raylib.ClearBackground(s_Background);
        m_Layout = ScreenLayout.Build(m_Player);
        m_Renderer.Draw(m_Layout, m_Input, m_Layout.HitTest(Raylib.GetMousePosition()), m_Player.Clock.RealTimeSinceStartup);
    }

    private static bool KeyHit(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
