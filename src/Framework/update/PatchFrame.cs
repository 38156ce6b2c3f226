using System.IO.MemoryMappedFiles;
using ZstdSharp.Unsafe;

namespace ResUpdate;

/// <summary>
/// The first patch layout: one zstd frame over the whole file, made with the whole old copy as its reference
/// prefix. Builders no longer write it; devices still apply such a patch when an older release's index names one.
/// The old copy is memory-mapped and the decoder keeps a window as large as the file.
/// </summary>
internal static unsafe class PatchFrame
{
    private const int BlockSize = 1 << 20;

    /// <summary>Whether <paramref name="head"/>, the patch's first bytes, start a zstd frame.</summary>
    public static bool Starts(ReadOnlySpan<byte> head) =>
        head.Length >= 4 && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(head) == 0xFD2FB528;

    public static void Apply(string oldPath, FileStream patch, string outPath, long expectedSize)
    {
        using var oldMap = MappedFile.Open(oldPath);
        using var output = new FileStream(outPath, FileMode.Create, FileAccess.Write);
        var context = Methods.ZSTD_createDCtx();
        try
        {
            PatchCodec.Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, PatchCodec.WindowLog(oldMap.Length, expectedSize)));
            PatchCodec.Check(Methods.ZSTD_DCtx_refPrefix(context, oldMap.Pointer, (nuint)oldMap.Length));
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
                    var pending = PatchCodec.Check(Methods.ZSTD_decompressStream(context, &outBuffer, &input));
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
