namespace Engine;

/// <summary>A graphic a mask can clip: images and texts, the graphics that interface-wide material changes reach.</summary>
public abstract class MaskableGraphic : Graphic
{
}
