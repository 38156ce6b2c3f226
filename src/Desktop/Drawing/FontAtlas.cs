namespace Desktop;

/// <summary>
/// Glyph pages for the shipped faces, one per face and pixel size, each holding only the codepoints
/// drawn so far; texts that arrive later (a language table) add their glyphs to the same pages.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    private readonly Dictionary<(int Face, int Pixels), GlyphPage> _pages = [];

    public FontAtlas(FontFaces faces) => Faces = faces;

    public FontFaces Faces { get; }

    /// <summary>Glyphs rasterized so far over all pages; lets callers see that each is rasterized once.</summary>
    public int Rasterized { get; private set; }

    /// <summary>The page of a face at a pixel size, made empty on first use.</summary>
    public GlyphPage Page(int face, int pixels)
    {
        if (!_pages.TryGetValue((face, pixels), out var page))
        {
            page = new GlyphPage(Faces.Faces[face], pixels);
            _pages[(face, pixels)] = page;
        }

        return page;
    }

    /// <summary>Rasterizes what the pages were asked to hold since the last call, one batch per page.</summary>
    public void RasterizeWanted()
    {
        foreach (var page in _pages.Values)
        {
            Rasterized += page.RasterizeWanted();
        }
    }

    public void Dispose()
    {
        foreach (var page in _pages.Values)
        {
            page.Dispose();
        }

        _pages.Clear();
    }
}
