using System.Numerics;

namespace Engine;

/// <summary>
/// Marks the root of a drawn interface tree. Its children are laid out in the reference resolution,
/// which is scaled uniformly to the screen.
/// </summary>
public class Canvas : Component
{
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 scales by the screen's width, 1 by its height, values between blend the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Canvases with a higher order are drawn later, over the others.</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per reference unit for a screen of the given size.</summary>
    public float ScaleFactor(Vector2 screenSize)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return 1f;
        }

        // Blending in log space keeps the result between the two pure scales for any aspect ratio.
        var byWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        var byHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, byWidth + ((byHeight - byWidth) * match));
    }
}
