using System.Numerics;
using Engine;

/// <summary>How much of a canvas's reference space the screen shows, and the play field that fits in it.</summary>
public static class ScreenFit
{
    /// <summary>The screen's size in the canvas's reference units; the reference resolution before the screen is known.</summary>
    public static Vector2 Visible(Canvas canvas)
    {
        var screen = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        if (screen.X <= 0f || screen.Y <= 0f)
        {
            return canvas.referenceResolution;
        }

        return screen / canvas.ScaleFactor(screen);
    }

    /// <summary>The whole visible height, and the visible width up to the reference width (wider screens get margins).</summary>
    public static Vector2 FieldSize(Canvas canvas)
    {
        var visible = Visible(canvas);
        return new Vector2(Math.Min(visible.X, canvas.referenceResolution.X), visible.Y);
    }
}
