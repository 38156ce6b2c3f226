using ZstdSharp.Unsafe;

namespace ResUpdate;

/// <summary>
/// Binary patches between two copies of a file. A patch is written in segments of the new file, each a zstd frame
/// compressed with the old copy's bytes around the segment's place as its reference prefix, so building and applying
/// hold a few segments in memory whatever the file's size. A patch of the first layout (one frame over the whole
/// file) is still applied.
/// </summary>
public static class PatchCodec
{
    private const int MinWindowLog = 10;
    private const int MaxWindowLog = 31;

    /// <summary>The segment length the builder uses unless told otherwise.</summary>
    public const int SegmentLength = PatchSegments.MaxLength;

    /// <summary>A window large enough to reach back over the larger copy, and so over a reference and its segment.</summary>
    public static int WindowLog(long oldSize, long newSize)
    {
        var largest = Math.Max(1, Math.Max(oldSize, newSize));
        var log = 64 - (int)ulong.LeadingZeroCount((ulong)largest) + 1;
        return Math.Clamp(log, MinWindowLog, MaxWindowLog);
    }

    /// <summary>
    /// Writes the patch that turns <paramref name="oldPath"/> into <paramref name="newPath"/>, in segments of
    /// <paramref name="segmentLength"/> bytes (at most <see cref="SegmentLength"/>).
    /// </summary>
    public static void Create(string oldPath, string newPath, string patchPath, int segmentLength = SegmentLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segmentLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(segmentLength, SegmentLength);
        PatchSegmentWriter.Write(oldPath, newPath, patchPath, segmentLength);
    }

    /// <summary>
    /// Applies a patch to <paramref name="oldPath"/>, writing <paramref name="outPath"/>. The output is bounded by the
    /// size the result must have and each segment by the largest a builder writes, so a damaged or hostile patch
    /// cannot demand more memory or disk than the real file would.
    /// </summary>
    public static void Apply(string oldPath, string patchPath, string outPath, long expectedSize)
    {
        using var patch = new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        Span<byte> head = stackalloc byte[PatchSegments.MagicSize];
        var read = patch.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (PatchSegments.Starts(head[..read]))
        {
            PatchSegmentReader.Apply(oldPath, patch, outPath, expectedSize);
        }
        else if (PatchFrame.Starts(head[..read]))
        {
            patch.Position = 0;
            PatchFrame.Apply(oldPath, patch, outPath, expectedSize);
        }
        else
        {
            throw new InvalidDataException("the file is not a patch");
        }
    }

    internal static nuint Check(nuint code) =>
        Methods.ZSTD_isError(code) ? throw new InvalidDataException("zstd: " + Methods.ZSTD_getErrorName(code)) : code;
}
