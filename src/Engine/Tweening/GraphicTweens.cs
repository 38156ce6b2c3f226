namespace Engine;

/// <summary>Tweens of interface graphics.</summary>
public static class GraphicTweens
{
    /// <summary>Fades the graphic's alpha to the end value, keeping red, green and blue.</summary>
    public static Tween FadeAlpha(this Graphic graphic, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(
            () => graphic.color.a,
            alpha => graphic.color = graphic.color with { a = alpha },
            endValue,
            duration,
            graphic);
    }
}
