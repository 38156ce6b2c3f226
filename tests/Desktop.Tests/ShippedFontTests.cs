/*
 * Checks the text drawing's groundwork: which shipped face draws a character, how faces are scaled
 * to one em size, how text is cut into lines, how a file that is no font fails, and how glyphs are
 * packed into a texture. The faces are loaded once from the test's output folder and shared; their
 * order matters, Latin first and CJK second, because the first face with a glyph wins.
 */
namespace Desktop.Tests;

public sealed class ShippedFontTests
{
    private static readonly FontFaces Faces = FontFaces.LoadShipped(AppContext.BaseDirectory);

    [Theory]
    [InlineData('L', "DejaVuSans.ttf")]
    [InlineData('…', "DejaVuSans.ttf")]
    [InlineData('é', "DejaVuSans.ttf")]
    [InlineData('加', "DroidSansFallbackFull.ttf")]
    [InlineData('載', "DroidSansFallbackFull.ttf")]
    [InlineData('カ', "DroidSansFallbackFull.ttf")]
    [InlineData('の', "DroidSansFallbackFull.ttf")]
    [InlineData('\uE000', "DejaVuSans.ttf")]
    public void Each_codepoint_is_drawn_by_the_first_shipped_face_that_has_it(char codepoint, string face)
    {
        Assert.Equal(face, Faces.Faces[Faces.FaceIndexFor(codepoint)].Name);
    }

    [Fact]
    public void The_character_maps_tell_which_face_has_which_glyphs()
    {
        var (latin, cjk) = (Faces.Faces[0], Faces.Faces[1]);

        Assert.True(latin.HasGlyph('A'));
        Assert.False(latin.HasGlyph('中'));
        Assert.True(cjk.HasGlyph('中'));
        Assert.False(cjk.HasGlyph('A'));
        Assert.True(latin.HasGlyph(0x1F600)); // beyond the basic plane, only in the full map
    }

    [Fact]
    public void Faces_drawn_at_one_em_size_share_the_em_so_mixed_lines_look_even()
    {
        foreach (var face in Faces.Faces)
        {
            var pixels = TextMetrics.RasterPixels(face, 100f);
            // Turns the raster size, which spans ascender to descender, back into an em size. With
            // 1000 units per em and a span of 1200, 120 pixels give an em of 100.
            Assert.Equal(100f, pixels * (float)face.UnitsPerEm / (face.Ascender - face.Descender), 0.6f);
        }

        // Both lists start with leftovers, so Lines has to drop the old range or a fourth line
        // would appear. The "\r" must vanish and the empty line must stay as an empty range.
        var (codepoints, lines) = (new List<int> { 'x' }, new List<(int Start, int End)> { (0, 1) });
        TextMetrics.Lines("加 a\r\n\nb", codepoints, lines);
        Assert.Equal([[0x52A0, ' ', 'a'], [], ['b']], lines.Select(l => codepoints[l.Start..l.End]));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_a_clear_error()
    {
        // The exception's type is left open; what counts is that its message names the file.
        var error = Assert.ThrowsAny<Exception>(() => new TrueTypeFile("notes.txt", new byte[64]));

        Assert.Contains("notes.txt", error.Message);
    }

    [Fact]
    public void Packed_glyphs_stay_inside_the_texture_and_never_overlap_with_their_borders()
    {
        var random = new Random(7);
        // The fixed seed gives the same sizes on each run. Widths and heights can be 0, and the
        // last glyph is larger than all before it both ways.
        var glyphs = Enumerable.Range(0, 60).Select(_ => (random.Next(0, 90), random.Next(0, 120))).Append((200, 150)).ToArray();
        const int padding = 2;

        var shelves = new GlyphShelves(padding);

        var positions = glyphs.Select(g => shelves.Place(g.Item1, g.Item2)).ToArray();

        // Place returns the glyph's own corner, inside its border. With padding 2, a glyph 10 wide
        // placed at x 12 has a box from 10 to 24.
        var boxes = glyphs.Select((g, i) => (X: positions[i].X - padding, Y: positions[i].Y - padding,
            W: g.Item1 + (2 * padding), H: g.Item2 + (2 * padding))).ToArray();
        foreach (var box in boxes)
        {
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.W <= shelves.Width && box.Y + box.H <= shelves.Height, $"{box} is outside");
        }

        // True only for a power of two: 256 & 255 is 0, while 300 & 299 is not.
        Assert.Equal(0, shelves.Width & (shelves.Width - 1));

        for (var i = 0; i < boxes.Length; i++)
        {
            for (var j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // The comparisons are strict, so boxes may share an edge: one ending at 24 and one
                // starting at 24 do not overlap.
                var overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
        }
    }
}
