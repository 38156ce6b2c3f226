using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws interface texts with the shipped faces: each glyph from the face that has it, all glyphs
/// of a line on the primary face's baseline, lines wrapped to the rectangle's width, the block placed
/// in its rectangle by its alignment. Layouts are kept per text, so an unchanged text costs no layout work.
/// </summary>
public sealed class TextDrawer(FontAtlas atlas)
{
    private readonly ConditionalWeakTable<Engine.Text, TextLayout> _layouts = [];

    /// <summary>Layouts computed so far; lets callers see that unchanged texts are not laid out again.</summary>
    public int LayoutsBuilt { get; private set; }

    /// <summary>The text's layout for the width and size, redone only when one of them or the text changed.</summary>
    public TextLayout Layout(Engine.Text text, float width, float em)
    {
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(text, layout);
        }

        if (!layout.Fits(text.text, width, em))
        {
            layout.Build(text.text, width, em, atlas);
            LayoutsBuilt++;
        }

        return layout;
    }

    /// <summary>Draws the text in the given colour, which may differ from its own (a gray material).</summary>
    public void Draw(Engine.Text text, ScreenRect rect, float em, Engine.Color color)
    {
        if (em <= 0f)
        {
            return;
        }

        var layout = Layout(text, rect.Size.X, em);
        var primary = atlas.Faces.Primary;
        var lineHeight = TextMetrics.LineHeight(primary, em) * text.lineSpacing;
        var block = new Vector2(layout.BlockWidth, lineHeight * layout.LineWidths.Count);
        var topLeft = RectLayout.Align(rect, block, text.alignment);
        var column = (int)text.alignment % 3;
        var ascent = TextMetrics.Ascent(primary, em);
        var (r, g, b, a) = color.ToBytes();
        var tint = new Raylib_cs.Color(r, g, b, a);
        foreach (var laid in layout.Glyphs)
        {
            if (!laid.Glyph.HasPicture)
            {
                continue;
            }

            var x = topLeft.X + ((block.X - layout.LineWidths[laid.Line]) * column / 2f) + laid.X;
            var baseline = topLeft.Y + (lineHeight * laid.Line) + ascent;
            DrawGlyph(laid.Page.Texture, laid.Glyph, new Vector2(MathF.Round(x), MathF.Round(baseline - laid.Ascent)), tint);
        }
    }

    // The glyph's picture with its clear border, placed as the window library places a glyph at its own size.
    private static void DrawGlyph(Raylib_cs.Texture2D texture, PlacedGlyph glyph, Vector2 pen, Raylib_cs.Color tint)
    {
        const int padding = GlyphPage.GlyphPadding;
        var rec = glyph.Source;
        var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + (2 * padding), rec.Height + (2 * padding));
        var target = new Rectangle(pen.X + glyph.OffsetX - padding, pen.Y + glyph.OffsetY - padding, source.Width, source.Height);
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, tint);
    }
}
