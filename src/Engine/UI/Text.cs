namespace Engine;

/// <summary>A text drawn inside its scene object's rectangle; fontSize is in reference units.</summary>
public class Text : MaskableGraphic
{
    public string text = "";
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Space between lines as a multiple of the font's own line height.</summary>
    public float lineSpacing = 1f;
}
