using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// One text laid out for a width and an em size: every glyph with its page, line and pen position.
/// Kept per text component and redone only when the text, the width or the size changes; a redo
/// refills the same lists, so once they have grown it allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<int> _codepoints = [];
    private readonly List<float> _advances = [];
    private readonly List<(int Start, int End)> _lines = [];
    private readonly List<(int Start, int End)> _wrapped = [];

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
        _advances.Clear();
        TextMetrics.Lines(text, _codepoints, _lines);
        foreach (var codepoint in _codepoints)
        {
            PageFor(atlas, codepoint).Want(codepoint);
        }

        atlas.RasterizeWanted();
        foreach (var codepoint in _codepoints)
        {
            _advances.Add(PageFor(atlas, codepoint).Glyph(codepoint).Advance);
        }

        var codepoints = CollectionsMarshal.AsSpan(_codepoints);
        var advances = CollectionsMarshal.AsSpan(_advances);
        foreach (var (start, end) in _lines)
        {
            _wrapped.Clear();
            LineWrapper.Wrap(codepoints[start..end], advances[start..end], width, _wrapped);
            foreach (var (from, to) in _wrapped)
            {
                AddLine(atlas, start + from, start + to);
            }
        }

        BlockWidth = 0f;
        foreach (var lineWidth in LineWidths)
        {
            BlockWidth = Math.Max(BlockWidth, lineWidth);
        }
    }

    private void AddLine(FontAtlas atlas, int start, int end)
    {
        var faces = atlas.Faces;
        var x = 0f;
        for (var i = start; i < end; i++)
        {
            var codepoint = _codepoints[i];
            var face = faces.FaceIndexFor(codepoint);
            var page = PageFor(atlas, codepoint);
            Glyphs.Add(new LaidGlyph(page, page.Glyph(codepoint), LineWidths.Count, x, TextMetrics.Ascent(faces.Faces[face], Em)));
            x += _advances[i];
        }

        LineWidths.Add(x);
    }

    private GlyphPage PageFor(FontAtlas atlas, int codepoint)
    {
        var face = atlas.Faces.FaceIndexFor(codepoint);
        return atlas.Page(face, TextMetrics.RasterPixels(atlas.Faces.Faces[face], Em));
    }
}

/// <summary>A glyph of a laid-out text: <paramref name="X"/> from its line's start, <paramref name="Ascent"/> of its face.</summary>
public readonly record struct LaidGlyph(GlyphPage Page, PlacedGlyph Glyph, int Line, float X, float Ascent);
