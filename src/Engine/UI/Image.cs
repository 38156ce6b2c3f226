namespace Engine;

/// <summary>A filled rectangle covering its scene object's rectangle.</summary>
public class Image : MaskableGraphic
{
    /// <summary>The picture drawn over the rectangle; without one the rectangle is filled with the colour.</summary>
    public Sprite? sprite;
}
