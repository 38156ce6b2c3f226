/*
 * Checks that FontAtlas draws each glyph once per page and that TextDrawer reuses a layout while
 * its inputs stay the same. Characters are first marked with Want and then drawn together by
 * RasterizeWanted; only after that can Glyph and the page's texture be read. The tests compare
 * counters, glyph placements and pixels read back from the texture. SharedTestWindow.Ensure has to
 * come first, because textures need an open window's graphics context.
 */
using Engine;
using Raylib_cs;

namespace Desktop.Tests;

public sealed class FontAtlasTests
{
    private const int Cjk = 1;

    private readonly VirtualDisplay display = VirtualDisplay.Shared;

    [WindowFact]
    public void A_new_character_adds_its_glyph_and_leaves_the_others_as_they_were_drawn()
    {
        SharedTestWindow.Ensure(display);
        using var atlas = new FontAtlas(FontFaces.LoadShipped(AppContext.BaseDirectory));
        var page = atlas.Page(Cjk, 40);

        Want(atlas, page, "加载");
        Assert.Equal((2, 2), (atlas.Rasterized, page.Count));
        var first = page.Glyph('加');
        var firstPixels = PixelsOf(page, first);
        // The same two characters in another order draw nothing new, so the count stays at 2.
        Want(atlas, page, "载加");
        Assert.Equal(2, atlas.Rasterized);

        Want(atlas, page, "更新资源");
        Assert.Equal((6, 6), (atlas.Rasterized, page.Count));
        // Both the place and the pixels must hold: layouts made earlier keep pointing at the old
        // rectangle.
        Assert.Equal(first, page.Glyph('加'));
        Assert.Equal(firstPixels, PixelsOf(page, first));
        foreach (var codepoint in "加载更新资源")
        {
            var glyph = page.Glyph(codepoint);
            Assert.True(glyph.Advance > 20 && glyph.Source.Width > 20, $"glyph {codepoint} is empty");
        }

        Want(atlas, atlas.Page(Cjk, 64), "加");
        // Another size is another page, so 加 is drawn again there. Rasterized counts over the
        // whole atlas and goes from 6 to 7, while the first page keeps its 6 glyphs.
        Assert.Equal((7, 6), (atlas.Rasterized, page.Count));
    }

    [WindowFact]
    public void Glyphs_keep_their_pixels_while_their_texture_grows()
    {
        SharedTestWindow.Ensure(display);
        using var atlas = new FontAtlas(FontFaces.LoadShipped(AppContext.BaseDirectory));
        var page = atlas.Page(Cjk, 64);
        Want(atlas, page, "加");
        var first = page.Glyph('加');
        var firstPixels = PixelsOf(page, first);
        var height = page.Texture.Height;

        // The 300 characters run from U+4E00 to U+4F2B. 加 is U+52A0 and lies outside them, so all
        // of them are new to the page.
        Want(atlas, page, new string(Enumerable.Range(0x4E00, 300).Select(c => (char)c).ToArray()));

        Assert.True(page.Texture.Height > height, "the texture grew");
        Assert.Equal(first, page.Glyph('加'));
        Assert.Equal(firstPixels, PixelsOf(page, first));
    }

    // What changes between two draws of one text, and whether that lays it out again.
    [WindowTheory]
    [InlineData("nothing", false)]
    [InlineData("an equal text", false)]
    [InlineData("the text", true)]
    [InlineData("the width", true)]
    [InlineData("the size", true)]
    public void A_text_is_laid_out_again_only_when_its_text_width_or_size_changes(string change, bool again)
    {
        SharedTestWindow.Ensure(display);
        EngineRuntime.Reset();
        using var atlas = new FontAtlas(FontFaces.LoadShipped(AppContext.BaseDirectory));
        var drawer = new TextDrawer(atlas);
        var text = new SceneObject("Caption").AddComponent<Engine.Text>();
        text.text = "加载 Loading resources";
        var first = drawer.Layout(text, 200f, 30f);
        var (width, em) = (200f, 30f);
        var rasterized = atlas.Rasterized;

        switch (change)
        {
            // Builds a different string object with equal characters, so the layout must compare
            // text by value and not by reference.
            case "an equal text": text.text = new string("加载 Loading resources".ToCharArray()); break;
            case "the text": text.text = "加载 Loading more"; break;
            case "the width": width = 120f; break;
            case "the size": em = 36f; break;
        }

        var second = drawer.Layout(text, width, em);

        // The drawer returns the same object even after laying out again, so only LayoutsBuilt can
        // tell whether it did the work.
        Assert.Same(first, second);
        Assert.Equal(again ? 2 : 1, drawer.LayoutsBuilt);
        Assert.True(second.LineWidths.Count > (change == "the width" ? 1 : 0));
        // A new size needs all its glyphs drawn anew, and the new text brings in the letter m. A
        // new width only breaks the lines differently.
        Assert.Equal(change == "the size" || change == "the text", atlas.Rasterized > rasterized);
        EngineRuntime.Reset();
    }

    private static void Want(FontAtlas atlas, GlyphPage page, string text)
    {
        // Walks UTF-16 units, so it suits only characters that fit in one char.
        foreach (var codepoint in text)
        {
            page.Want(codepoint);
        }

        atlas.RasterizeWanted();
    }

    private static unsafe byte[] PixelsOf(GlyphPage page, PlacedGlyph glyph)
    {
        var image = Raylib.LoadImageFromTexture(page.Texture);
        // The image is unmanaged memory, so it is released even when an assertion fails, and the
        // pixels are copied out before that.
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, image.Format);
            var data = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2);
            var (x, y, w, h) = ((int)glyph.Source.X, (int)glyph.Source.Y, (int)glyph.Source.Width, (int)glyph.Source.Height);
            var pixels = new byte[w * h * 2];
            for (var row = 0; row < h; row++)
            {
                // Two bytes per pixel, rows one after another: in an image 256 wide, the pixel at
                // x 10, y 3 starts at byte (3 * 256 + 10) * 2 = 1556.
                data.Slice((((y + row) * image.Width) + x) * 2, w * 2).CopyTo(pixels.AsSpan(row * w * 2));
            }

            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
