using System.IO.MemoryMappedFiles;
using ZstdSharp.Unsafe;

namespace ResUpdate;

/// <summary>
/// Binary patches between two copies of a file: a zstd frame compressed with the old copy as its
/// reference prefix and a window as large as the files, so every unchanged run becomes one match.
/// Both copies are memory-mapped; neither is read into the managed heap.
/// </summary>
public static unsafe class PatchCodec
{
    private const int Level = 3;
    private const int MinWindowLog = 10;
    private const int MaxWindowLog = 31;
    private const int BlockSize = 1 << 20;

    /// <summary>The window both sides use: large enough to reach back over the whole old copy.</summary>
    public static int WindowLog(long oldSize, long newSize)
    {
        var largest = Math.Max(1, Math.Max(oldSize, newSize));
        var log = 64 - (int)ulong.LeadingZeroCount((ulong)largest) + 1;
        return Math.Clamp(log, MinWindowLog, MaxWindowLog);
    }

    /// <summary>Writes the patch that turns <paramref name="oldPath"/> into <paramref name="newPath"/>.</summary>
    public static void Create(string oldPath, string newPath, string patchPath)
    {
        using var oldMap = MappedFile.Open(oldPath);
        using var newMap = MappedFile.Open(newPath);
        using var output = new FileStream(patchPath, FileMode.Create, FileAccess.Write);
        var context = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, Level));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(oldMap.Length, newMap.Length)));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            Check(Methods.ZSTD_CCtx_setPledgedSrcSize(context, (ulong)newMap.Length));
            Check(Methods.ZSTD_CCtx_refPrefix(context, oldMap.Pointer, (nuint)oldMap.Length));

            var buffer = new byte[BlockSize];
            var input = new ZSTD_inBuffer_s { src = newMap.Pointer, size = (nuint)newMap.Length, pos = 0 };
            fixed (byte* outBytes = buffer)
            {
                nuint remaining;
                do
                {
                    var outBuffer = new ZSTD_outBuffer_s { dst = outBytes, size = (nuint)buffer.Length, pos = 0 };
                    remaining = Check(Methods.ZSTD_compressStream2(context, &outBuffer, &input, ZSTD_EndDirective.ZSTD_e_end));
                    output.Write(buffer, 0, (int)outBuffer.pos);
                }
                while (remaining != 0);
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }

    /// <summary>
    /// Applies a patch to <paramref name="oldPath"/>, writing <paramref name="outPath"/>. The window and the
    /// output are bounded by the size the result must have, so a damaged or hostile patch cannot demand
    /// more memory or disk than the real file would.
    /// </summary>
    public static void Apply(string oldPath, string patchPath, string outPath, long expectedSize)
    {
        using var oldMap = MappedFile.Open(oldPath);
        using var patch = new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(outPath, FileMode.Create, FileAccess.Write);
        var context = Methods.ZSTD_createDCtx();
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLog(oldMap.Length, expectedSize)));
            Check(Methods.ZSTD_DCtx_refPrefix(context, oldMap.Pointer, (nuint)oldMap.Length));
            var inBytes = new byte[BlockSize];
            var outBytes = new byte[BlockSize];
            long written = 0;
            fixed (byte* inPointer = inBytes, outPointer = outBytes)
            {
                var input = new ZSTD_inBuffer_s { src = inPointer, size = 0, pos = 0 };
                var ended = false;
                while (true)
                {
                    if (input.pos == input.size && !ended)
                    {
                        var read = patch.Read(inBytes, 0, inBytes.Length);
                        ended = read == 0;
                        input = new ZSTD_inBuffer_s { src = inPointer, size = (nuint)read, pos = 0 };
                    }

                    var outBuffer = new ZSTD_outBuffer_s { dst = outPointer, size = (nuint)outBytes.Length, pos = 0 };
                    var pending = Check(Methods.ZSTD_decompressStream(context, &outBuffer, &input));
                    written += (long)outBuffer.pos;
                    if (written > expectedSize)
                    {
                        throw new InvalidDataException($"the patch yields more than the expected {expectedSize} bytes");
                    }

                    output.Write(outBytes, 0, (int)outBuffer.pos);
                    if (pending == 0)
                    {
                        if (input.pos < input.size || patch.Position < patch.Length)
                        {
                            throw new InvalidDataException("the patch holds bytes after its end");
                        }

                        break;
                    }

                    // With all input given and nothing more coming out, the frame can never complete.
                    if (ended && outBuffer.pos == 0)
                    {
                        throw new InvalidDataException("the patch ends before its last frame is complete");
                    }
                }
            }

            output.Flush(flushToDisk: true);
        }
        finally
        {
            Methods.ZSTD_freeDCtx(context);
        }
    }

    private static nuint Check(nuint code) =>
        Methods.ZSTD_isError(code) ? throw new InvalidDataException("zstd: " + Methods.ZSTD_getErrorName(code)) : code;

    /// <summary>A read-only view of a whole file; an empty file maps to no memory.</summary>
    private sealed class MappedFile : IDisposable
    {
        private readonly MemoryMappedFile? _file;
        private readonly MemoryMappedViewAccessor? _view;

        private MappedFile(MemoryMappedFile? file, MemoryMappedViewAccessor? view, long length, byte* pointer)
        {
            _file = file;
            _view = view;
            Length = length;
            Pointer = pointer;
        }

        public long Length { get; }

        public byte* Pointer { get; }

        public static MappedFile Open(string path)
        {
            var length = new FileInfo(path).Length;
            if (length == 0)
            {
                return new MappedFile(null, null, 0, null);
            }

            var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            return new MappedFile(file, view, length, pointer + view.PointerOffset);
        }

        public void Dispose()
        {
            if (_view is not null)
            {
                _view.SafeMemoryMappedViewHandle.ReleasePointer();
                _view.Dispose();
            }

            _file?.Dispose();
        }
    }
}
