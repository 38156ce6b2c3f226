namespace Engine;

/// <summary>A filled rectangle covering its scene object's rectangle.</summary>
public class Image : Graphic
{
}
