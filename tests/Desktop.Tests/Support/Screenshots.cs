/*
 * Decodes a screenshot to four bytes per pixel and checks it by single colours or by counting
 * matching pixels. The checks read through Pixel, which drops alpha, and coordinates start at the
 * top left.
 */
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>Reading the pixels of a screenshot the executable wrote.</summary>
public static class Screenshots
{
    public static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows follow one another without padding: in a 540-wide image, (270, 780) starts at byte
        // (780 * 540 + 270) * 4 = 1685880.
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// The tolerance applies to each channel separately and is inclusive: with 2, an expected 128
    /// accepts 126 to 130.
    /// </summary>
    public static void AssertColour(ImageResult image, int x, int y, (int R, int G, int B) expected, int tolerance = 2)
    {
        var actual = Pixel(image, x, y);
        var close = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }

    /// <summary>How many pixels of the rectangle [left, right) x [top, bottom) pass the test.</summary>
    public static int CountPixels(ImageResult image, int left, int top, int right, int bottom, Func<(int R, int G, int B), bool> test)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (test(Pixel(image, x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// All three channels must exceed 200, so white text counts while a saturated orange does not.
    /// </summary>
    public static int BrightPixels(ImageResult image, int left, int top, int right, int bottom) =>
        CountPixels(image, left, top, right, bottom, p => p.R > 200 && p.G > 200 && p.B > 200);
}
