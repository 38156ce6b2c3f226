using System.Buffers.Binary;

namespace Engine;

/// <summary>The width and height written at the start of PNG and JPEG files, read without decoding the picture.</summary>
internal static class PictureSize
{
    private const ulong PngSignature = 0x89504E470D0A1A0A;
    private const uint PngHeader = 0x49484452;

    /// <summary>False when the bytes are neither a PNG nor a JPEG whose size can be found.</summary>
    public static bool TryRead(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        (width, height) = (0, 0);
        if (encoded.Length >= 24 && BinaryPrimitives.ReadUInt64BigEndian(encoded) == PngSignature)
        {
            if (BinaryPrimitives.ReadUInt32BigEndian(encoded[12..]) != PngHeader)
            {
                return false;
            }

            width = BinaryPrimitives.ReadInt32BigEndian(encoded[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(encoded[20..]);
            return width > 0 && height > 0;
        }

        return encoded.Length >= 4 && encoded[0] == 0xFF && encoded[1] == 0xD8 && TryReadJpeg(encoded, out width, out height);
    }

    /// <summary>Walks the markers to the first frame header (SOFn), which holds the height and then the width.</summary>
    private static bool TryReadJpeg(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        (width, height) = (0, 0);
        var at = 2;
        while (at + 4 <= encoded.Length)
        {
            if (encoded[at] != 0xFF)
            {
                return false;
            }

            var marker = encoded[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(encoded[(at + 2)..]);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7 || at + 9 > encoded.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(encoded[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(encoded[(at + 7)..]);
                return width > 0 && height > 0;
            }

            if (marker is 0xD9 or 0xDA || length < 2)
            {
                return false;
            }

            at += 2 + length;
        }

        return false;
    }
}
