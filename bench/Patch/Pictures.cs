/*
 * Builds a PNG in memory from random pixels. Random lays out the raw rows, wraps them in a zlib
 * stream without compression, and has Chunk frame the header, pixel data and end marker in the
 * order the format requires.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace PatchBench;

/// <summary>Valid PNG pictures of random pixels: as incompressible as real picture data, stored whole in a bundle.</summary>
public static class Pictures
{
    private const int Width = 512;

    /// <summary>A 512-pixel-wide RGBA picture of about <paramref name="bytes"/> bytes.</summary>
    public static byte[] Random(Random random, int bytes)
    {
        // Four bytes per pixel: 1048576 / 2048 gives 512 rows. Smaller requests still get one row.
        var height = Math.Max(1, bytes / (Width * 4));
        var rows = new byte[height * ((Width * 4) + 1)];
        random.NextBytes(rows);
        for (var row = 0; row < height; row++)
        {
            // Each row starts with a filter byte, and 0 means unfiltered. A random value left
            // there could name a filter that does not exist.
            rows[row * ((Width * 4) + 1)] = 0;
        }

        using var pixels = new MemoryStream();
        // The stream must be disposed before the pixels are copied out, since closing it writes
        // the zlib trailer.
        using (var zlib = new ZLibStream(pixels, CompressionLevel.NoCompression, leaveOpen: true))
        {
            zlib.Write(rows);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, then colour type 6, which is RGBA. The last three header bytes
        // stay 0: standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers the type and the data.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        png.Write(word);
    }
}
