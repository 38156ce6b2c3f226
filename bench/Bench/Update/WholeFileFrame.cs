/*
 * Computes how many bytes one zstd frame over a new file takes when the old copy serves as its
 * prefix, without storing the frame. Both files are memory-mapped, so zstd reads them through raw
 * pointers that must stay valid until its context is freed. The compressed output goes into one
 * reused buffer and just its length is added up.
 */
using System.IO.MemoryMappedFiles;
using ZstdSharp.Unsafe;

namespace Bench;

/// <summary>
/// The reference of the patch-size row: the first patch layout, one zstd frame over the whole new file made with
/// the whole old copy as its prefix (level 3, long-distance matching, a window over both), as builders wrote it before.
/// </summary>
public static unsafe class WholeFileFrame
{
    /// <summary>
    /// Neither file may be empty, since an empty file cannot be mapped with a capacity of 0.
    /// </summary>
    public static long Size(string oldPath, string newPath)
    {
        using var oldFile = MemoryMappedFile.CreateFromFile(oldPath, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var newFile = MemoryMappedFile.CreateFromFile(newPath, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var oldView = oldFile.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        using var newView = newFile.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        // The lengths come from the file system because a view's own length can be rounded up to
        // whole pages, which would feed padding to zstd.
        var (oldLength, newLength) = (new FileInfo(oldPath).Length, new FileInfo(newPath).Length);
        byte* oldBytes = null, newBytes = null;
        oldView.SafeMemoryMappedViewHandle.AcquirePointer(ref oldBytes);
        newView.SafeMemoryMappedViewHandle.AcquirePointer(ref newBytes);
        var context = Methods.ZSTD_createCCtx();
        try
        {
            Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, 3);
            Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, ResUpdate.PatchCodec.WindowLog(oldLength, newLength));
            Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
            Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
            // With the size pledged, zstd records it in the frame header and reports an error if
            // the input ends at another length.
            Methods.ZSTD_CCtx_setPledgedSrcSize(context, (ulong)newLength);
            // The prefix is referenced, not copied, and holds for the next frame alone.
            Methods.ZSTD_CCtx_refPrefix(context, oldBytes + oldView.PointerOffset, (nuint)oldLength);
            var buffer = new byte[1 << 20];
            var input = new ZSTD_inBuffer_s { src = newBytes + newView.PointerOffset, size = (nuint)newLength, pos = 0 };
            long size = 0;
            fixed (byte* outBytes = buffer)
            {
                nuint remaining;
                do
                {
                    var output = new ZSTD_outBuffer_s { dst = outBytes, size = (nuint)buffer.Length, pos = 0 };
                    // The end directive returns the bytes still to be flushed, so the loop repeats
                    // until 0. A fresh output struct restarts at position 0, so a 2.5 MiB frame
                    // could count as 1 + 1 + 0.5 MiB.
                    remaining = Methods.ZSTD_compressStream2(context, &output, &input, ZSTD_EndDirective.ZSTD_e_end);
                    if (Methods.ZSTD_isError(remaining))
                    {
                        throw new InvalidOperationException("zstd: " + Methods.ZSTD_getErrorName(remaining));
                    }

                    size += (long)output.pos;
                }
                while (remaining != 0);
            }

            return size;
        }
        finally
        {
            // The context goes first because it still refers to the old file's bytes; the pointers
            // are released before the views are disposed.
            Methods.ZSTD_freeCCtx(context);
            oldView.SafeMemoryMappedViewHandle.ReleasePointer();
            newView.SafeMemoryMappedViewHandle.ReleasePointer();
        }
    }
}
