using System.Numerics;

namespace Engine;

/// <summary>One graphic to draw this frame, the screen rectangle it covers and its screen pixels per unit.</summary>
public readonly record struct DrawnGraphic(Graphic Graphic, ScreenRect Rect, Vector2 Scale);
