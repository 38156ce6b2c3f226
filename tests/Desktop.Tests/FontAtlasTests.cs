using Raylib_cs;

namespace Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class FontAtlasTests(VirtualDisplay display)
{
    [WindowFact]
    public void Atlases_hold_the_codepoints_drawn_so_far_and_grow_once_when_new_ones_appear()
    {
        SharedTestWindow.Ensure(display);
        using var atlas = new FontAtlas(FontFaces.LoadShipped(AppContext.BaseDirectory));
        const int cjk = 1;

        var first = atlas.Get(cjk, 40, "加载".Select(c => (int)c));
        Assert.Equal((1, 2), (atlas.Builds, first.GlyphCount));
        atlas.Get(cjk, 40, '加');
        atlas.Get(cjk, 40, "载加".Select(c => (int)c));
        Assert.Equal(1, atlas.Builds);

        var grown = atlas.Get(cjk, 40, "更新资源".Select(c => (int)c));
        Assert.Equal((2, 6), (atlas.Builds, grown.GlyphCount));
        foreach (var codepoint in "加载更新资源")
        {
            var glyph = Raylib.GetGlyphInfo(grown, codepoint);
            Assert.Equal(codepoint, glyph.Value);
            Assert.True(glyph.AdvanceX > 20 && Raylib.GetGlyphAtlasRec(grown, codepoint).Width > 20, $"glyph {codepoint} is empty");
        }

        atlas.Get(cjk, 64, '加');
        Assert.Equal(3, atlas.Builds);
    }
}
