using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The glyphs of one face at one pixel size in one texture. A codepoint is rasterized once, when it
/// is first asked for, and packed beside the others; the texture is uploaded again only when glyphs
/// were added since, so a new character never re-rasterizes the ones already there.
/// </summary>
public sealed class GlyphPage : IDisposable
{
    public const int GlyphPadding = 2;

    private readonly TrueTypeFile _file;
    private readonly int _pixels;
    private readonly Dictionary<int, PlacedGlyph> _glyphs = [];
    private readonly List<int> _wanted = [];
    private readonly GlyphShelves _shelves = new(GlyphPadding);
    private byte[] _buffer = [];
    private int _bufferWidth;
    private int _bufferHeight;
    private Texture2D _texture;
    private bool _textureStale;

    public GlyphPage(TrueTypeFile file, int pixels)
    {
        _file = file;
        _pixels = pixels;
    }

    /// <summary>Glyphs rasterized into this page so far.</summary>
    public int Count => _glyphs.Count;

    /// <summary>The texture with every glyph added so far, uploaded on first use after a change.</summary>
    public Texture2D Texture
    {
        get
        {
            if (_textureStale)
            {
                Upload();
            }

            return _texture;
        }
    }

    /// <summary>Notes a codepoint to rasterize with the next <see cref="RasterizeWanted"/>, unless it is here already.</summary>
    public void Want(int codepoint)
    {
        if (!_glyphs.ContainsKey(codepoint) && !_wanted.Contains(codepoint))
        {
            _wanted.Add(codepoint);
        }
    }

    /// <summary>Rasterizes the wanted codepoints in one call; returns how many were new.</summary>
    public int RasterizeWanted()
    {
        var count = _wanted.Count;
        if (count > 0)
        {
            Rasterize(CollectionsMarshal.AsSpan(_wanted));
            _wanted.Clear();
        }

        return count;
    }

    /// <summary>The glyph of a codepoint wanted and rasterized before.</summary>
    public PlacedGlyph Glyph(int codepoint) => _glyphs[codepoint];

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
            _texture = default;
        }
    }

    private unsafe void Rasterize(ReadOnlySpan<int> codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = _file.Bytes)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, _file.Bytes.Length, _pixels, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidOperationException($"Could not rasterize glyphs of {_file.Name} at {_pixels} px.");
        }

        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                Add(codepoints[i], glyphs[i]);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }

        _textureStale = true;
    }

    private unsafe void Add(int codepoint, GlyphInfo info)
    {
        var image = info.Image;
        var (w, h) = image.Data == null ? (0, 0) : (image.Width, image.Height);
        var (x, y) = _shelves.Place(w, h);
        EnsureBuffer(_shelves.Width, _shelves.Height);
        var source = (byte*)image.Data;
        for (var row = 0; row < h; row++)
        {
            for (var column = 0; column < w; column++)
            {
                var target = (((y + row) * _bufferWidth) + x + column) * 2;
                _buffer[target] = 255;
                _buffer[target + 1] = source[(row * w) + column];
            }
        }

        var advance = info.AdvanceX > 0 ? info.AdvanceX : w;
        _glyphs[codepoint] = new PlacedGlyph(new Rectangle(x, y, w, h), info.OffsetX, info.OffsetY, advance);
    }

    // Grows the gray-alpha picture, keeping every pixel where it was.
    private void EnsureBuffer(int width, int height)
    {
        if (width <= _bufferWidth && height <= _bufferHeight)
        {
            return;
        }

        var newWidth = Math.Max(width, _bufferWidth);
        var newHeight = Math.Max(64, _bufferHeight);
        while (newHeight < height)
        {
            newHeight *= 2;
        }

        var grown = new byte[newWidth * newHeight * 2];
        for (var row = 0; row < _bufferHeight; row++)
        {
            Array.Copy(_buffer, row * _bufferWidth * 2, grown, row * newWidth * 2, _bufferWidth * 2);
        }

        (_buffer, _bufferWidth, _bufferHeight) = (grown, newWidth, newHeight);
    }

    private unsafe void Upload()
    {
        fixed (byte* pixels = _buffer)
        {
            if (_texture.Id != 0 && _texture.Width == _bufferWidth && _texture.Height == _bufferHeight)
            {
                Raylib.UpdateTexture(_texture, pixels);
            }
            else
            {
                Dispose();
                var image = new Image
                {
                    Data = pixels,
                    Width = _bufferWidth,
                    Height = _bufferHeight,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            }
        }

        _textureStale = false;
    }
}
