using Raylib_cs;

namespace Desktop;

/// <summary>One glyph in an atlas: its picture's rectangle, where it sits against the pen, and how far the pen moves.</summary>
public readonly record struct PlacedGlyph(Rectangle Source, int OffsetX, int OffsetY, float Advance)
{
    public bool HasPicture => Source.Width > 0 && Source.Height > 0;
}
