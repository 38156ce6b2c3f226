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

    /// <summary>
    /// The codepoints of a text, carriage returns dropped, into <paramref name="codepoints"/>, and its lines
    /// (split at line feeds) as start and end offsets into them; both lists are cleared first.
    /// </summary>
    public static void Lines(string text, List<int> codepoints, List<(int Start, int End)> lines)
    {
        codepoints.Clear();
        lines.Clear();
        var start = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                lines.Add((start, codepoints.Count));
                start = codepoints.Count;
            }
            else if (rune.Value != '\r')
            {
                codepoints.Add(rune.Value);
            }
        }

        lines.Add((start, codepoints.Count));
    }
}
