using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;
using ZstdSharp.Unsafe;

namespace ResUpdate;

/// <summary>
/// The segmented patch layout: the magic "VXPS", then one record per segment of the new file, in order. A record is
/// the segment's length (u32), the offset (u64) and length (u32) of the old copy's bytes it was made against, the
/// length (u32) of its zstd frame, all little-endian, then the frame. Each segment is independent, so both sides hold
/// one segment and its reference at a time whatever the file's size.
/// </summary>
internal static class PatchSegments
{
    /// <summary>The largest segment a builder writes and a device accepts.</summary>
    public const int MaxLength = 8 << 20;

    public const int MaxReference = 2 * MaxLength;

    /// <summary>How far before and after a segment's matching place in the old copy its reference reaches.</summary>
    public static int Slack(int segmentLength) => segmentLength / 4;

    public const int HeaderSize = 20;

    private static ReadOnlySpan<byte> Magic => "VXPS"u8;

    public static int MaxFrame { get; } = (int)Methods.ZSTD_compressBound(MaxLength);

    public static int MagicSize => Magic.Length;

    public static void WriteMagic(Stream output) => output.Write(Magic);

    public static bool Starts(ReadOnlySpan<byte> head) => head.StartsWith(Magic);

    public static void WriteHeader(Span<byte> header, PatchSegment segment)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(header, (uint)segment.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header[4..], segment.ReferenceOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)segment.ReferenceLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)segment.FrameLength);
    }

    /// <summary>The record's header, refused when it asks for more than any segment may or reaches outside the old copy.</summary>
    public static PatchSegment ReadHeader(ReadOnlySpan<byte> header, long oldLength)
    {
        var length = BinaryPrimitives.ReadUInt32LittleEndian(header);
        var offset = BinaryPrimitives.ReadInt64LittleEndian(header[4..]);
        var referenceLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var frameLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        if (length is 0 or > MaxLength || referenceLength > MaxReference || frameLength is 0 || frameLength > MaxFrame)
        {
            throw new InvalidDataException("a patch segment is larger than any segment may be");
        }

        if (offset < 0 || offset > oldLength - referenceLength)
        {
            throw new InvalidDataException("a patch segment's reference lies outside the device's copy");
        }

        return new PatchSegment((int)length, offset, (int)referenceLength, (int)frameLength);
    }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/>; the file must hold that many bytes.</summary>
    public static void ReadAt(SafeFileHandle file, Span<byte> buffer, long offset)
    {
        while (!buffer.IsEmpty)
        {
            var read = RandomAccess.Read(file, buffer, offset);
            if (read == 0)
            {
                throw new EndOfStreamException("the file ended while it was read");
            }

            buffer = buffer[read..];
            offset += read;
        }
    }
}

/// <summary>One segment of a patch: <see cref="Length"/> new bytes from a frame made against the old copy's bytes at <see cref="ReferenceOffset"/>.</summary>
internal readonly record struct PatchSegment(int Length, long ReferenceOffset, int ReferenceLength, int FrameLength);
