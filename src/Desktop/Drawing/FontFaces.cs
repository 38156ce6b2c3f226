namespace Desktop;

/// <summary>
/// The fonts text is drawn with, in order of preference: each codepoint is drawn by the first face
/// that has a glyph for it, or by the first face (its missing-glyph box) when none has.
/// </summary>
public sealed class FontFaces
{
    private readonly Dictionary<int, int> _faceOf = [];

    public FontFaces(IReadOnlyList<TrueTypeFile> faces)
    {
        if (faces.Count == 0)
        {
            throw new ArgumentException("At least one font face is needed.", nameof(faces));
        }

        Faces = faces;
    }

    public IReadOnlyList<TrueTypeFile> Faces { get; }

    /// <summary>The line metrics come from the first face, which draws the Latin text.</summary>
    public TrueTypeFile Primary => Faces[0];

    /// <summary>The faces shipped in Fonts/ beside the executable: Latin first, then Chinese, Japanese and Korean.</summary>
    public static FontFaces LoadShipped(string baseDirectory) => new(
    [
        TrueTypeFile.Load(Path.Combine(baseDirectory, "Fonts", "DejaVuSans.ttf")),
        TrueTypeFile.Load(Path.Combine(baseDirectory, "Fonts", "DroidSansFallbackFull.ttf")),
    ]);

    public int FaceIndexFor(int codepoint)
    {
        if (!_faceOf.TryGetValue(codepoint, out var index))
        {
            index = 0;
            for (var i = 0; i < Faces.Count; i++)
            {
                if (Faces[i].HasGlyph(codepoint))
                {
                    index = i;
                    break;
                }
            }

            _faceOf[codepoint] = index;
        }

        return index;
    }
}
