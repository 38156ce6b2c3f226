using System.Buffers;

namespace Engine;

/// <summary>Bytes held in a pooled array until disposed; only the first <see cref="Length"/> bytes are content.</summary>
internal readonly struct RentedBytes(byte[] array, int length) : IDisposable
{
    public byte[] Array { get; } = array;

    public int Length { get; } = length;

    public ReadOnlySpan<byte> Span => Array.AsSpan(0, Length);

    public void Dispose() => ArrayPool<byte>.Shared.Return(Array);
}
