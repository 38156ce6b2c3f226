using System.Runtime.InteropServices;

namespace ResUpdate;

/// <summary>
/// A buffer of native memory for a segment, its reference or its frame: large, short-lived and handed to zstd as a
/// pointer, so it is given back to the system when the patch is done instead of staying in the managed heap.
/// </summary>
internal sealed unsafe class PatchBuffer : IDisposable
{
    private nuint _capacity;

    public byte* Pointer { get; private set; }

    /// <summary>The first <paramref name="length"/> bytes, the buffer grown to hold them (its contents are then lost).</summary>
    public Span<byte> Take(int length)
    {
        if ((nuint)length > _capacity)
        {
            NativeMemory.Free(Pointer);
            Pointer = null;
            Pointer = (byte*)NativeMemory.Alloc((nuint)length);
            _capacity = (nuint)length;
        }

        return new Span<byte>(Pointer, length);
    }

    public void Dispose()
    {
        NativeMemory.Free(Pointer);
        Pointer = null;
        _capacity = 0;
    }
}
