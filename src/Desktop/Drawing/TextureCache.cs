using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// GPU copies of engine textures (and of their gray versions), each uploaded once and dropped when its
/// texture is destroyed or it has not been drawn for a while, so pictures of earlier screens do not pile up.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>About ten seconds at the window's pace.</summary>
    public const int DefaultIdleFrames = 600;

    private readonly int _idleFrames;
    private readonly Dictionary<Engine.Texture2D, Uploaded> _normal = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, Uploaded> _gray = new(ReferenceEqualityComparer.Instance);
    // Sized for the pictures one screen leaves behind, so the first sweep that frees several allocates nothing.
    private readonly List<Engine.Texture2D> _stale = new(32);
    private long _frame;

    /// <param name="idleFrames">Frames a copy may go undrawn before it is freed.</param>
    public TextureCache(int idleFrames = DefaultIdleFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(idleFrames, 1);
        _idleFrames = idleFrames;
    }

    /// <summary>GPU textures held now.</summary>
    public int Count => _normal.Count + _gray.Count;

    /// <summary>Uploads made so far; lets callers see that copies are shared and kept.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture of a live engine texture, uploading it on first use.</summary>
    public Raylib_cs.Texture2D Get(Engine.Texture2D texture) => Get(_normal, texture, static t => t.Pixels);

    /// <summary>The GPU texture of a gray copy of a live engine texture, made on first use.</summary>
    public Raylib_cs.Texture2D GetGray(Engine.Texture2D texture) => Get(_gray, texture, static t => Grayscale.OfPixels(t.Pixels));

    /// <summary>Ends a frame: frees the copies of destroyed textures and of those left undrawn too long.</summary>
    public void EndFrame()
    {
        Sweep(_normal);
        Sweep(_gray);
        _frame++;
    }

    public void Dispose()
    {
        foreach (var copy in _normal.Values.Concat(_gray.Values))
        {
            Raylib.UnloadTexture(copy.Texture);
        }

        _normal.Clear();
        _gray.Clear();
    }

    private Raylib_cs.Texture2D Get(Dictionary<Engine.Texture2D, Uploaded> copies, Engine.Texture2D texture, Func<Engine.Texture2D, byte[]> pixels)
    {
        if (!EngineObject.IsAlive(texture))
        {
            throw new ArgumentException($"texture {texture.Name} is destroyed and cannot be drawn", nameof(texture));
        }

        // Entries are values updated in place, so an upload (a picture shown again after it was freed) allocates nothing.
        ref var copy = ref CollectionsMarshal.GetValueRefOrAddDefault(copies, texture, out var held);
        if (!held)
        {
            try
            {
                copy = new Uploaded(Upload(texture.Width, texture.Height, pixels(texture)));
            }
            catch
            {
                copies.Remove(texture);
                throw;
            }
        }

        copy.LastDrawn = _frame;
        return copy.Texture;
    }

    private void Sweep(Dictionary<Engine.Texture2D, Uploaded> copies)
    {
        foreach (var (texture, copy) in copies)
        {
            if (!EngineObject.IsAlive(texture) || _frame - copy.LastDrawn >= _idleFrames)
            {
                _stale.Add(texture);
            }
        }

        foreach (var texture in _stale)
        {
            Raylib.UnloadTexture(copies[texture].Texture);
            copies.Remove(texture);
        }

        _stale.Clear();
    }

    private unsafe Raylib_cs.Texture2D Upload(int width, int height, byte[] rgba)
    {
        Raylib_cs.Texture2D uploaded;
        fixed (byte* pixels = rgba)
        {
            // Engine pictures and the GPU upload both take rows top first, so no flip is needed.
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }

        if (uploaded.Id == 0)
        {
            throw new InvalidOperationException($"Could not upload a {width}x{height} texture to the GPU.");
        }

        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
        Uploads++;
        return uploaded;
    }

    private struct Uploaded(Raylib_cs.Texture2D texture)
    {
        public Raylib_cs.Texture2D Texture { get; } = texture;

        public long LastDrawn { get; set; }
    }
}
