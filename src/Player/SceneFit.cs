using System.Numerics;
using Engine;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>How the scene is fitted into the window: scaled evenly until it touches two sides, and centred.</summary>
internal readonly record struct SceneFit(float Scale, Vector2 Offset)
{
    public static readonly SceneFit Identity = new(1, Vector2.Zero);

    public static SceneFit Of(Vector2 scene, Vector2 window)
    {
        if (scene.X <= 0 || scene.Y <= 0 || window.X <= 0 || window.Y <= 0)
            return Identity;
        var scale = MathF.Min(window.X / scene.X, window.Y / scene.Y);
        return new SceneFit(scale, (window - scene * scale) / 2);
    }

    public Camera2D Camera => new(Offset, Vector2.Zero, 0, Scale);

    public Vector2 ToScene(Vector2 screen) => (screen - Offset) / Scale;

    public Rect ToScreen(Rect r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);
}
