namespace Desktop;

/// <summary>
/// Sizes in screen pixels for a face drawn at an em size. The rasterizer scales a face so that its
/// ascent-to-descent span fills the requested pixels; asking each face for its own span keeps the
/// em, and so the visible size, equal across faces.
/// </summary>
public static class TextMetrics
{
    public static int RasterPixels(TrueTypeFile face, float em) =>
        Math.Max(1, (int)MathF.Round(em * (face.Ascender - face.Descender) / face.UnitsPerEm));

    /// <summary>From the top of the face's line box down to its baseline.</summary>
    public static float Ascent(TrueTypeFile face, float em) => em * face.Ascender / face.UnitsPerEm;

    public static float LineHeight(TrueTypeFile face, float em) =>
        em * (face.Ascender - face.Descender + face.LineGap) / face.UnitsPerEm;

    /// <summary>The lines of a text as codepoints; carriage returns are dropped.</summary>
    public static List<int[]> Lines(string text) =>
        text.Split('\n').Select(line => line.EnumerateRunes().Where(r => r.Value != '\r').Select(r => r.Value).ToArray()).ToList();
}
