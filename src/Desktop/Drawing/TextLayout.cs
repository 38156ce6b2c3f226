namespace Desktop;

/// <summary>
/// One text laid out for a width and an em size: every glyph with its page, line and pen position.
/// Kept per text component and redone only when the text, the width or the size changes.
/// </summary>
public sealed class TextLayout
{
    public string Text { get; private set; } = "";

    public float Width { get; private set; } = float.NaN;

    public float Em { get; private set; } = float.NaN;

    public List<LaidGlyph> Glyphs { get; } = [];

    public List<float> LineWidths { get; } = [];

    public float BlockWidth { get; private set; }

    public bool Fits(string text, float width, float em) =>
        width == Width && em == Em && (ReferenceEquals(text, Text) || text == Text);

    /// <summary>Lays the text out again; the glyphs it needs are added to the atlas first, in one batch per page.</summary>
    public void Build(string text, float width, float em, FontAtlas atlas)
    {
        (Text, Width, Em) = (text, width, em);
        Glyphs.Clear();
        LineWidths.Clear();
        var faces = atlas.Faces;
        var lines = TextMetrics.Lines(text);
        foreach (var line in lines)
        {
            foreach (var codepoint in line)
            {
                PageFor(atlas, codepoint).Want(codepoint);
            }
        }

        atlas.RasterizeWanted();
        foreach (var line in lines)
        {
            foreach (var wrapped in LineWrapper.Wrap(line, codepoint => PageFor(atlas, codepoint).Glyph(codepoint).Advance, width))
            {
                var x = 0f;
                foreach (var codepoint in wrapped)
                {
                    var face = faces.FaceIndexFor(codepoint);
                    var page = PageFor(atlas, codepoint);
                    var glyph = page.Glyph(codepoint);
                    Glyphs.Add(new LaidGlyph(page, glyph, LineWidths.Count, x, TextMetrics.Ascent(faces.Faces[face], em)));
                    x += glyph.Advance;
                }

                LineWidths.Add(x);
            }
        }

        BlockWidth = LineWidths.Max();
    }

    private GlyphPage PageFor(FontAtlas atlas, int codepoint)
    {
        var face = atlas.Faces.FaceIndexFor(codepoint);
        return atlas.Page(face, TextMetrics.RasterPixels(atlas.Faces.Faces[face], Em));
    }
}

/// <summary>A glyph of a laid-out text: <paramref name="X"/> from its line's start, <paramref name="Ascent"/> of its face.</summary>
public readonly record struct LaidGlyph(GlyphPage Page, PlacedGlyph Glyph, int Line, float X, float Ascent);
