using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws interface texts with the shipped faces: each glyph from the face that has it, all glyphs
/// of a line on the primary face's baseline, lines wrapped to the rectangle's width, the block placed
/// in its rectangle by its alignment.
/// </summary>
public sealed class TextDrawer(FontAtlas atlas)
{
    private FontFaces Faces => atlas.Faces;

    /// <summary>Builds or extends the atlases for every glyph of this frame's texts in one go.</summary>
    public void Prepare(IEnumerable<(Engine.Text Text, float Em)> texts)
    {
        var needed = new Dictionary<(int Face, int Pixels), HashSet<int>>();
        foreach (var (text, em) in texts)
        {
            foreach (var codepoint in TextMetrics.Lines(text.text).SelectMany(line => line))
            {
                var face = Faces.FaceIndexFor(codepoint);
                var key = (face, TextMetrics.RasterPixels(Faces.Faces[face], em));
                if (!needed.TryGetValue(key, out var set))
                {
                    needed[key] = set = [];
                }

                set.Add(codepoint);
            }
        }

        foreach (var ((face, pixels), set) in needed)
        {
            atlas.Get(face, pixels, set);
        }
    }

    /// <summary>Draws the text in the given colour, which may differ from its own (a gray material).</summary>
    public void Draw(Engine.Text text, ScreenRect rect, float em, Engine.Color color)
    {
        if (em <= 0f)
        {
            return;
        }

        var lines = TextMetrics.Lines(text.text)
            .SelectMany(line => LineWrapper.Wrap(line, codepoint => Advance(FontFor(codepoint, em).Font, codepoint), rect.Size.X))
            .ToList();
        var lineHeight = TextMetrics.LineHeight(Faces.Primary, em) * text.lineSpacing;
        var widths = lines.Select(line => Measure(line, em)).ToArray();
        var block = new Vector2(widths.Max(), lineHeight * lines.Count);
        var topLeft = RectLayout.Align(rect, block, text.alignment);
        var column = (int)text.alignment % 3;
        var (r, g, b, a) = color.ToBytes();
        var tint = new Raylib_cs.Color(r, g, b, a);
        for (var i = 0; i < lines.Count; i++)
        {
            var x = topLeft.X + ((block.X - widths[i]) * column / 2f);
            var baseline = topLeft.Y + (lineHeight * i) + TextMetrics.Ascent(Faces.Primary, em);
            foreach (var codepoint in lines[i])
            {
                var (font, face, pixels) = FontFor(codepoint, em);
                var top = baseline - TextMetrics.Ascent(Faces.Faces[face], em);
                Raylib.DrawTextCodepoint(font, codepoint, new Vector2(MathF.Round(x), MathF.Round(top)), pixels, tint);
                x += Advance(font, codepoint);
            }
        }
    }

    private float Measure(int[] line, float em) => line.Sum(codepoint => Advance(FontFor(codepoint, em).Font, codepoint));

    private (Font Font, int Face, int Pixels) FontFor(int codepoint, float em)
    {
        var face = Faces.FaceIndexFor(codepoint);
        var pixels = TextMetrics.RasterPixels(Faces.Faces[face], em);
        return (atlas.Get(face, pixels, codepoint), face, pixels);
    }

    private static float Advance(Font font, int codepoint)
    {
        var advance = Raylib.GetGlyphInfo(font, codepoint).AdvanceX;
        return advance > 0 ? advance : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
    }
}
