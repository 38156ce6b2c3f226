namespace Engine;

/// <summary>An axis-aligned rectangle in pixels: origin and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height);
