namespace Desktop;

/// <summary>The gray material's colour rule: each pixel becomes its luminance, alpha kept.</summary>
public static class Grayscale
{
    public static float Luminance(float r, float g, float b) => (0.299f * r) + (0.587f * g) + (0.114f * b);

    public static Engine.Color Of(Engine.Color color)
    {
        var l = Luminance(color.r, color.g, color.b);
        return new Engine.Color(l, l, l, color.a);
    }

    /// <summary>A gray copy of RGBA pixels, for drawing gray textures where the shader is unavailable.</summary>
    public static byte[] OfPixels(byte[] rgba)
    {
        var gray = new byte[rgba.Length];
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var l = (byte)MathF.Round(Math.Clamp(Luminance(rgba[i], rgba[i + 1], rgba[i + 2]), 0f, 255f));
            gray[i] = l;
            gray[i + 1] = l;
            gray[i + 2] = l;
            gray[i + 3] = rgba[i + 3];
        }

        return gray;
    }
}
