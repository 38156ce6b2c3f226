using System.Numerics;
using Engine;

/// <summary>An axis-aligned rectangle in the play field's units, y down, for the catch test.</summary>
public readonly record struct FieldRect(float Left, float Top, float Right, float Bottom)
{
    public static FieldRect Of(SceneObject obj)
    {
        var half = obj.Size * new Vector2(Math.Abs(obj.LocalScale.X), Math.Abs(obj.LocalScale.Y)) / 2f;
        var at = obj.LocalPosition;
        return new FieldRect(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y);
    }

    /// <summary>Rectangles that only touch at an edge do not overlap.</summary>
    public bool Overlaps(FieldRect other) =>
        Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    /// <summary>The area covered while moving down by <paramref name="distance"/>, so a long frame cannot skip over the basket.</summary>
    public FieldRect SweptDown(float distance) => this with { Top = Top - distance };
}
