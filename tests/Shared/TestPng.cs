/*
 * Builds a complete PNG in memory from pixel values. The array overload only turns its buffer into
 * a pixel function; the other overload lays out the rows, compresses them and passes header, data
 * and end marker to Chunk, which frames each one. Chunk order matters, since a PNG starts with
 * IHDR and finishes with IEND.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Tests.Shared;

/// <summary>Writes RGBA pixels as a PNG file's bytes, so tests decode real pictures.</summary>
public static class TestPng
{
    /// <summary>Pixels as RGBA rows, top first.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba) =>
        Encode(width, height, (x, y) =>
        {
            // Four bytes per pixel, rows packed without padding: at width 4, pixel (1, 2) starts
            // at (2 * 4 + 1) * 4 = 36.
            var i = ((y * width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        });

    /// <summary>Pixel (x, y), top row first, given by <paramref name="pixel"/>.</summary>
    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with its filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }

        var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this must end before
        // compressed is read; leaveOpen keeps the target usable.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.WriteTo(zlib);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, then colour type 6 for RGBA; the three bytes left at zero select
        // deflate, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        // The CRC covers type and data but not the length, so those two are joined first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typed));
        png.Write(number);
    }
}
