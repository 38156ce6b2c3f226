using Tests.Shared;

namespace Engine.Tests.Web;

/// <summary>Small PNG files whose pixels the tests know: pixel (x, y) is (x*80, y*80, 200, 255).</summary>
public static class TestPictures
{
    public static byte[] Png(int width, int height) => TestPng.Encode(width, height, (x, y) => ((byte)(x * 80), (byte)(y * 80), 200, 255));
}
