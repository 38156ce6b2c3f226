namespace ResUpdate;

/// <summary>
/// Bounds on the three small documents of a release, the version record, the manifest and the patch index: each
/// request may take at most <see cref="DOCUMENT_TIMEOUT_SECONDS"/> in all and its body is read no further than
/// its cap, so a server that drips or never ends fails the step with its box instead of holding it open.
/// </summary>
public static class ReleaseDocuments
{
    public const int DOCUMENT_TIMEOUT_SECONDS = 30;

    /// <summary>A record is a few hundred bytes.</summary>
    public const long VERSION_RECORD_MAX_BYTES = 64 * 1024;

    /// <summary>About a hundred bytes per file: room for hundreds of thousands of files.</summary>
    public const long MANIFEST_MAX_BYTES = 64L << 20;

    /// <summary>About two hundred bytes per patch: room for a patch of every file of the largest manifest.</summary>
    public const long PATCH_INDEX_MAX_BYTES = 32L << 20;

    /// <summary>The cap of a plain download of <paramref name="fileName"/>; 0 for a file that is not a release document.</summary>
    internal static long MaxBytesOf(string fileName) => fileName switch
    {
        AppConst.FILES => MANIFEST_MAX_BYTES,
        PatchIndex.FileName => PATCH_INDEX_MAX_BYTES,
        _ => 0,
    };
}
