using System.Numerics;

namespace Engine;

/// <summary>The primary button going down (<paramref name="Down"/>) or up at a screen point.</summary>
public readonly record struct PointerEdge(Vector2 Position, bool Down);
