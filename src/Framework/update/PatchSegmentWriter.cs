/*
 * Turns an old and a new file into a patch that PatchSegmentReader can apply record by record.
 * Each pass of the loop reads a segment, asks PatchAlignment how far its content has shifted, cuts
 * the reference range out of the old file, compresses, then appends header and frame. The shift
 * found for one segment is handed to the search for the next, so segments must be processed in
 * file order. One zstd context and three buffers serve the whole run.
 */
using ZstdSharp.Unsafe;

namespace ResUpdate;

/// <summary>
/// Writes a segmented patch: the new file is read one segment at a time, each compressed against the old copy's
/// bytes around the place its content came from (a quarter of a segment beyond it on each side), so memory stays
/// at a few segments whatever the files' sizes.
/// </summary>
internal static unsafe class PatchSegmentWriter
{
    private const int Level = 1;

    public static void Write(string oldPath, string newPath, string patchPath, int segmentLength)
    {
        using var oldFile = File.OpenHandle(oldPath);
        using var newFile = File.OpenHandle(newPath);
        var oldLength = RandomAccess.GetLength(oldFile);
        var newLength = RandomAccess.GetLength(newFile);
        var alignment = new PatchAlignment(oldFile, oldLength);
        var slack = PatchSegments.Slack(segmentLength);
        using var segment = new PatchBuffer();
        using var reference = new PatchBuffer();
        using var frame = new PatchBuffer();
        var frameCapacity = (int)Methods.ZSTD_compressBound((nuint)segmentLength);
        var header = new byte[PatchSegments.HeaderSize];
        using var output = new FileStream(patchPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        // Goes first because PatchCodec.Apply picks the layout by these bytes; an empty new file
        // gives a patch of the magic alone.
        PatchSegments.WriteMagic(output);
        var context = Methods.ZSTD_createCCtx();
        try
        {
            PatchCodec.Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, Level));
            PatchCodec.Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            PatchCodec.Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            long shift = 0;
            for (long start = 0; start < newLength; start += segmentLength)
            {
                var length = (int)Math.Min(segmentLength, newLength - start);
                var segmentBytes = segment.Take(length);
                PatchSegments.ReadAt(newFile, segmentBytes, start);
                shift = alignment.Shift(segmentBytes, start, shift);
                // With 8 MiB segments, start 8 MiB and shift 0, the range is 6 to 18 MiB: 12 MiB,
                // within MaxReference. A place past the old file's end clamps both bounds to
                // oldLength, leaving an empty reference.
                var from = Math.Clamp(start + shift - slack, 0, oldLength);
                var to = Math.Clamp(start + shift + length + slack, from, oldLength);
                var referenceLength = (int)(to - from);
                PatchSegments.ReadAt(oldFile, reference.Take(referenceLength), from);
                var frameBytes = frame.Take(frameCapacity);

                PatchCodec.Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, PatchCodec.WindowLog(referenceLength, length)));
                // zstd drops a prefix after one frame, so it is set again for each segment.
                PatchCodec.Check(Methods.ZSTD_CCtx_refPrefix(context, reference.Pointer, (nuint)referenceLength));
                var frameLength = (int)PatchCodec.Check(Methods.ZSTD_compress2(context, frame.Pointer, (nuint)frameCapacity, segment.Pointer, (nuint)length));

                // The header can only be filled now, since it carries the compressed length.
                PatchSegments.WriteHeader(header, new PatchSegment(length, from, referenceLength, frameLength));
                output.Write(header);
                output.Write(frameBytes[..frameLength]);
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }
}
