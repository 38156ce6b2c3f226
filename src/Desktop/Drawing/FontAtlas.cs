using Raylib_cs;

namespace Desktop;

/// <summary>
/// Glyph textures for the shipped faces, one per face and pixel size, holding only the codepoints
/// drawn so far. A text with new codepoints rebuilds that atlas with the larger set, so texts that
/// arrive later (a language table) draw like the first ones.
/// </summary>
public sealed class FontAtlas : IDisposable
{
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
        var file = _faces.Faces[face];
        atlas.Font = Raylib.LoadFontFromMemory(Path.GetExtension(file.Name), file.Bytes, pixels, set, set.Length);
        if (!Raylib.IsFontValid(atlas.Font))
        {
            throw new InvalidOperationException($"Could not build glyphs of {file.Name} at {pixels} px.");
        }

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

    private sealed class LoadedAtlas
    {
        public HashSet<int> Codepoints { get; } = [];
        public Font Font { get; set; }
        public bool Built { get; set; }
    }
}
