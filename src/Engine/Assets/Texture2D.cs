using StbImageSharp;

namespace Engine;

/// <summary>A picture decoded to RGBA bytes in managed code, so nothing here needs a GPU.</summary>
public sealed class Texture2D : Asset
{
    private readonly Lock _gate = new();
    private volatile byte[]? _pixels;
    private PixelDecoding? _decoding;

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

    private Texture2D(string name, int width, int height, PixelDecoding decoding)
    {
        Name = name;
        Width = width;
        Height = height;
        _decoding = decoding;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows from the top, four bytes (red, green, blue, alpha) per pixel. A decoded picture's pixels may
    /// still be decoding: the first read waits for them, and damaged pixel data is an <see cref="InvalidDataException"/> here.
    /// </summary>
    public byte[] Pixels => _pixels ?? Finish();

    /// <summary>
    /// Reads the size of PNG or JPEG bytes at once (anything else is an <see cref="InvalidDataException"/>)
    /// and decodes the pixels on a pool thread, so loading a picture does not hold up the frame that loads it.
    /// </summary>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        if (!PictureSize.TryRead(encoded, out var width, out var height))
        {
            (width, height) = OtherFormatSize(name, encoded);
        }

        return new Texture2D(name, width, height, PixelDecoding.Start(() => DecodePixels(name, encoded, width, height)));
    }

    protected override void OnUnload()
    {
        lock (_gate)
        {
            _decoding = null;
            _pixels = [];
        }
    }

    private byte[] Finish()
    {
        lock (_gate)
        {
            if (_pixels is null && _decoding is { } decoding)
            {
                _pixels = decoding.Result();
                _decoding = null;
            }

            return _pixels ?? [];
        }
    }

    /// <summary>The general decoder reads a few more formats than PNG and JPEG; it finds their size.</summary>
    private static (int Width, int Height) OtherFormatSize(string name, byte[] encoded)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Unreadable(name, e.Message, e);
        }

        return info is { Width: > 0, Height: > 0 } size ? (size.Width, size.Height) : throw Unreadable(name, "no picture header", null);
    }

    private static byte[] DecodePixels(string name, byte[] encoded, int width, int height)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Unreadable(name, e.Message, e);
        }

        return image.Width == width && image.Height == height && image.Data.Length == width * height * 4
            ? image.Data
            : throw Unreadable(name, $"its pixels are {image.Width}x{image.Height}, its header says {width}x{height}", null);
    }

    private static InvalidDataException Unreadable(string name, string why, Exception? inner) =>
        new($"texture {name}: not a readable PNG or JPEG picture ({why})", inner);
}
