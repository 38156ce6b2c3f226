using StbImageSharp;

namespace Engine;

/// <summary>A picture decoded to RGBA bytes in managed code, so nothing here needs a GPU.</summary>
public sealed class Texture2D : Asset
{
    private byte[] _pixels;

    public Texture2D(string name, int width, int height, byte[] rgbaPixels)
    {
        if (width <= 0 || height <= 0 || rgbaPixels.Length != width * height * 4)
        {
            throw new ArgumentException($"texture {name}: {rgbaPixels.Length} bytes do not fit {width}x{height} RGBA");
        }

        Name = name;
        Width = width;
        Height = height;
        _pixels = rgbaPixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, four bytes (red, green, blue, alpha) per pixel.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Decodes PNG or JPEG bytes; anything else is an <see cref="InvalidDataException"/>.</summary>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"texture {name}: not a readable PNG or JPEG picture ({e.Message})", e);
        }

        return new Texture2D(name, image.Width, image.Height, image.Data);
    }

    protected override void OnUnload() => _pixels = [];
}
