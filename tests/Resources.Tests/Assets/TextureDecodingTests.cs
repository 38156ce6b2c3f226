using Engine;
using Resources.Tests.Support;
using StbImageSharp;

namespace Resources.Tests.Assets;

/// <summary>
/// A picture's size is known as soon as it is loaded; its pixels are decoded on a pool thread and read
/// as the general decoder gives them. Damaged pixel data behind a sound header fails where the pixels are read.
/// </summary>
public sealed class TextureDecodingTests
{
    private static readonly byte[] Gradient = TestFiles.Png(37, 5, (x, y) => ((byte)(x * 7), (byte)(y * 50), (byte)(x ^ y), (byte)(255 - x)));

    public static TheoryData<string, byte[], int, int> Pictures => new()
    {
        { "png", Gradient, 37, 5 },
        { "jpeg", TestFiles.RedBlueJpeg, 16, 8 },
    };

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "png cut inside its pixel data", Gradient[..(Gradient.Length - 20)] },
        { "png whose compressed pixel data is damaged", Overwritten(Gradient, at: 41) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Size_is_read_at_once_and_pixels_are_the_decoders(string name, byte[] encoded, int width, int height)
    {
        var texture = Texture2D.Decode(name, encoded);

        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Equal(ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha).Data, texture.Pixels);
        Assert.Same(texture.Pixels, texture.Pixels);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_pixel_data_is_an_error_when_the_pixels_are_read(string name, byte[] encoded)
    {
        var texture = Texture2D.Decode(name, encoded);

        var error = Assert.Throws<InvalidDataException>(() => texture.Pixels);
        Assert.Contains($"texture {name}: not a readable PNG or JPEG picture", error.Message);
        Assert.Same(error, Assert.Throws<InvalidDataException>(() => texture.Pixels));
    }

    /// <summary>The picture with four bytes replaced from <paramref name="at"/>: 41 is where the header chunk ends and the pixel data begins.</summary>
    private static byte[] Overwritten(byte[] picture, int at)
    {
        var copy = picture.ToArray();
        copy.AsSpan(at, 4).Fill(0xFF);
        return copy;
    }

    [Fact]
    public void An_unloaded_texture_has_no_pixels_even_before_they_were_decoded()
    {
        var texture = Texture2D.Decode("gone", Gradient);

        Asset.UnloadAsset(texture);

        Assert.Empty(texture.Pixels);
    }
}
