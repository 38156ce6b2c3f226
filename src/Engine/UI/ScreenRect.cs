/*
 * Derives screen edges from a centre and a size, for hit tests.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle in screen pixels, y growing downwards.</summary>
public readonly record struct ScreenRect(Vector2 Center, Vector2 Size)
{
    public float Left => Center.X - (Size.X / 2f);
    public float Top => Center.Y - (Size.Y / 2f);
    public float Right => Center.X + (Size.X / 2f);
    public float Bottom => Center.Y + (Size.Y / 2f);

    /// <summary>
    /// Left and top edges count as inside, right and bottom do not, so a zero-size rectangle holds
    /// no point.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= Left && point.X < Right && point.Y >= Top && point.Y < Bottom;
}
