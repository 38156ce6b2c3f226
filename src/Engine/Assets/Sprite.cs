using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture with a pivot, as drawn by interface images.</summary>
public sealed class Sprite : Asset
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }

    /// <summary>The part of the texture shown, in pixels from its top-left corner (rows counted as its pixels are).</summary>
    public Rect Rect { get; }

    /// <summary>Pivot relative to the rectangle: (0, 0) one corner, (1, 1) the other.</summary>
    public Vector2 Pivot { get; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, string? name = null)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0
            || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture {texture.Name}");
        }

        return new Sprite(name ?? texture.Name, texture, rect, pivot);
    }

    /// <summary>The whole texture, pivot in the centre: the sprite every picture resource carries.</summary>
    public static Sprite Whole(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
