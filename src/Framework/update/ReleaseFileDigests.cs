namespace ResUpdate;

/// <summary>
/// The digests the files of the signed release being fetched must have, by name: set on the frame loop when
/// the statement and then its file list are verified, read by the downloaders' threads. A name without a digest
/// (no signed release, a patch) is checked by size and CRC alone.
/// </summary>
public static class ReleaseFileDigests
{
    private static volatile IReadOnlyDictionary<string, FileDigest> current = new Dictionary<string, FileDigest>();

    public static void Set(IReadOnlyDictionary<string, FileDigest> digests) => current = digests;

    public static void Clear() => current = new Dictionary<string, FileDigest>();

    public static bool TryGet(string name, out FileDigest digest) => current.TryGetValue(name, out digest);

    /// <summary>Why the file at <paramref name="path"/> is not the signed file <paramref name="name"/>, or null when it is (or nothing is signed for it).</summary>
    public static string? Problem(string name, string path)
    {
        if (!TryGet(name, out var expected))
        {
            return null;
        }

        var actual = FileDigest.OfFile(path);
        return actual == expected ? null : $"sha-256 verify failed: {actual.Sha256} ({actual.Size} bytes), {expected.Sha256} ({expected.Size} bytes) expected";
    }
}
