using System.Numerics;

namespace Engine;

/// <summary>
/// Where a scene object's local interface space lands on screen: the screen point of its centre and
/// the screen pixels per local unit on each axis.
/// </summary>
public readonly record struct RectFrame(Vector2 Center, Vector2 Scale);
