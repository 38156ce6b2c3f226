using Raylib_cs;

namespace Desktop;

/// <summary>
/// Glyph textures for the shipped faces, one per face and pixel size, holding only the codepoints
/// drawn so far. A text with new codepoints rebuilds that atlas with the larger set, so texts that
/// arrive later (a language table) draw like the first ones.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    private const int GlyphPadding = 2;

    private readonly FontFaces _faces;
    private readonly Dictionary<(int Face, int Pixels), LoadedAtlas> _atlases = [];

    public FontAtlas(FontFaces faces) => _faces = faces;

    public FontFaces Faces => _faces;

    /// <summary>Number of times an atlas was (re)built; lets callers see that glyph sets are cached.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// A font of the face at the pixel size that has glyphs for all the given codepoints. Callers pass
    /// every codepoint a frame needs at once, so a frame rebuilds an atlas at most once.
    /// </summary>
    public Font Get(int face, int pixels, IEnumerable<int> codepoints)
    {
        var key = (face, pixels);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            atlas = new LoadedAtlas();
            _atlases[key] = atlas;
        }

        var before = atlas.Codepoints.Count;
        atlas.Codepoints.UnionWith(codepoints);
        if (atlas.Built && atlas.Codepoints.Count == before)
        {
            return atlas.Font;
        }

        if (atlas.Built)
        {
            Raylib.UnloadFont(atlas.Font);
        }

        var set = atlas.Codepoints.Order().ToArray();
        atlas.Font = Build(_faces.Faces[face], pixels, set);
        Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
        atlas.Built = true;
        Builds++;
        return atlas.Font;
    }

    /// <summary>The font for one codepoint; cheap once the frame's codepoints were prepared.</summary>
    public Font Get(int face, int pixels, int codepoint) =>
        _atlases.TryGetValue((face, pixels), out var atlas) && atlas.Built && atlas.Codepoints.Contains(codepoint)
            ? atlas.Font
            : Get(face, pixels, [codepoint]);

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values.Where(a => a.Built))
        {
            Raylib.UnloadFont(atlas.Font);
        }

        _atlases.Clear();
    }

    // Rasterizes the glyphs and packs them ourselves: the library's own packer guesses the texture
    // size from the glyph count and drops glyphs of small sets at large sizes.
    private static unsafe Font Build(TrueTypeFile file, int pixels, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file.Bytes)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Bytes.Length, pixels, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidOperationException($"Could not rasterize glyphs of {file.Name} at {pixels} px.");
        }

        var sizes = new (int Width, int Height)[codepoints.Length];
        for (var i = 0; i < codepoints.Length; i++)
        {
            var image = glyphs[i].Image;
            sizes[i] = image.Data == null ? (0, 0) : (image.Width, image.Height);
        }

        var packing = GlyphPacker.Pack(sizes, GlyphPadding);
        var atlasBytes = packing.Width * packing.Height * 2;
        var pixelsData = (byte*)Raylib.MemAlloc((uint)atlasBytes);
        new Span<byte>(pixelsData, atlasBytes).Clear();
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(Rectangle)));
        for (var i = 0; i < codepoints.Length; i++)
        {
            var (x, y) = packing.Positions[i];
            var (w, h) = sizes[i];
            recs[i] = new Rectangle(x, y, w, h);
            var source = (byte*)glyphs[i].Image.Data;
            for (var row = 0; row < h; row++)
            {
                for (var column = 0; column < w; column++)
                {
                    var target = (((y + row) * packing.Width) + x + column) * 2;
                    pixelsData[target] = 255;
                    pixelsData[target + 1] = source[(row * w) + column];
                }
            }
        }

        var atlas = new Raylib_cs.Image
        {
            Data = pixelsData,
            Width = packing.Width,
            Height = packing.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font
        {
            BaseSize = pixels,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    private sealed class LoadedAtlas
    {
        public HashSet<int> Codepoints { get; } = [];
        public Font Font { get; set; }
        public bool Built { get; set; }
    }
}
