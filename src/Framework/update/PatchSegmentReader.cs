using ZstdSharp.Unsafe;

namespace ResUpdate;

/// <summary>
/// Applies a segmented patch: for each record, its frame and the old copy's bytes it names are read, the segment is
/// decoded in one call into a buffer of its length and appended to the output. The buffers are reused, so memory is
/// bounded by the largest segment a patch may hold, whatever the file's size.
/// </summary>
internal static unsafe class PatchSegmentReader
{
    public static void Apply(string oldPath, Stream patch, string outPath, long expectedSize)
    {
        using var oldFile = File.OpenHandle(oldPath);
        var oldLength = RandomAccess.GetLength(oldFile);
        using var output = new FileStream(outPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var header = new byte[PatchSegments.HeaderSize];
        using PatchBuffer frame = new(), reference = new(), segment = new();
        var context = Methods.ZSTD_createDCtx();
        try
        {
            long written = 0;
            while (written < expectedSize)
            {
                if (patch.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                {
                    throw new InvalidDataException("the patch ends before its last segment is complete");
                }

                var record = PatchSegments.ReadHeader(header, oldLength);
                if (record.Length > expectedSize - written)
                {
                    throw new InvalidDataException($"the patch yields more than the expected {expectedSize} bytes");
                }

                if (patch.ReadAtLeast(frame.Take(record.FrameLength), record.FrameLength, throwOnEndOfStream: false) < record.FrameLength)
                {
                    throw new InvalidDataException("the patch ends before its last segment is complete");
                }

                PatchSegments.ReadAt(oldFile, reference.Take(record.ReferenceLength), record.ReferenceOffset);
                var segmentBytes = segment.Take(record.Length);
                Decode(context, record, frame.Pointer, reference.Pointer, segment.Pointer);
                output.Write(segmentBytes);
                written += record.Length;
            }

            if (patch.ReadByte() >= 0)
            {
                throw new InvalidDataException("the patch holds bytes after its end");
            }

            output.Flush(flushToDisk: true);
        }
        finally
        {
            Methods.ZSTD_freeDCtx(context);
        }
    }

    private static void Decode(ZSTD_DCtx_s* context, PatchSegment record, byte* frameBytes, byte* referenceBytes, byte* segmentBytes)
    {
        // One frame exactly: a record cannot smuggle in further frames behind its own.
        if (PatchCodec.Check(Methods.ZSTD_findFrameCompressedSize(frameBytes, (nuint)record.FrameLength)) != (nuint)record.FrameLength)
        {
            throw new InvalidDataException("a patch segment is not one zstd frame");
        }

        PatchCodec.Check(Methods.ZSTD_DCtx_refPrefix(context, referenceBytes, (nuint)record.ReferenceLength));
        var decoded = PatchCodec.Check(Methods.ZSTD_decompressDCtx(context, segmentBytes, (nuint)record.Length, frameBytes, (nuint)record.FrameLength));
        if (decoded != (nuint)record.Length)
        {
            throw new InvalidDataException($"a patch segment gives {decoded} bytes, its record says {record.Length}");
        }
    }
}
