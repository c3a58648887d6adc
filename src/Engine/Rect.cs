namespace Engine;

/// <summary>Layout rectangle of a scene object, in pixels, relative to its parent's rectangle.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height);
