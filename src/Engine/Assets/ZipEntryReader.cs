using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine;

/// <summary>
/// Reads one ZIP entry whole, trusting none of its header: the claimed sizes must fit the file, the bytes
/// read must match them and the CRC-32, and a false claim costs no more memory than the entry really holds.
/// </summary>
internal static class ZipEntryReader
{
    // Deflate expands data by at most about 1032 to 1; a larger claim cannot be true.
    private const long MaxDeflateRatio = 1032;

    // Claims up to this many bytes are allocated at once; larger ones grow in reused buffers as the bytes really arrive.
    private const int TrustedClaim = 1 << 20;

    public static void CheckClaims(ZipArchiveEntry entry, long archiveLength)
    {
        if (entry.CompressedLength > archiveLength
            || entry.Length > Math.Max(entry.CompressedLength, 1) * MaxDeflateRatio
            || entry.Length > Array.MaxLength)
        {
            throw new InvalidDataException(
                $"entry \"{entry.FullName}\" claims {entry.Length} bytes ({entry.CompressedLength} stored), more than a file of {archiveLength} bytes can hold");
        }
    }

    /// <summary>The entry's bytes in an array of exactly their length.</summary>
    public static byte[] Read(ZipArchiveEntry entry, long archiveLength)
    {
        CheckClaims(entry, archiveLength);
        if (entry.Length <= TrustedClaim)
        {
            var bytes = new byte[entry.Length];
            Fill(entry, bytes);
            return bytes;
        }

        using var rented = ReadLarge(entry);
        return rented.Span.ToArray();
    }

    /// <summary>The entry's bytes in a pooled buffer, for a reader that keeps none of them.</summary>
    public static RentedBytes ReadRented(ZipArchiveEntry entry, long archiveLength)
    {
        CheckClaims(entry, archiveLength);
        if (entry.Length > TrustedClaim)
        {
            return ReadLarge(entry);
        }

        var rented = new RentedBytes(ArrayPool<byte>.Shared.Rent((int)entry.Length), (int)entry.Length);
        try
        {
            Fill(entry, rented.Array.AsSpan(0, rented.Length));
            return rented;
        }
        catch
        {
            rented.Dispose();
            throw;
        }
    }

    private static void Fill(ZipArchiveEntry entry, Span<byte> buffer)
    {
        using (var stream = entry.Open())
        {
            var filled = 0;
            while (filled < buffer.Length)
            {
                var read = stream.Read(buffer[filled..]);
                if (read == 0)
                {
                    throw ShortEntry(entry, filled);
                }

                filled += read;
            }
        }

        CheckCrc(entry, buffer);
    }

    // A large claim is believed only as far as bytes arrive: the buffer starts at the stored size and doubles.
    private static RentedBytes ReadLarge(ZipArchiveEntry entry)
    {
        var claimed = (int)entry.Length;
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(claimed, Math.Max(entry.CompressedLength, TrustedClaim)));
        var filled = 0;
        try
        {
            using (var stream = entry.Open())
            {
                while (filled < claimed)
                {
                    if (filled == buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(claimed, buffer.Length * 2L));
                        buffer.AsSpan(0, filled).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }

                    var read = stream.Read(buffer, filled, Math.Min(buffer.Length, claimed) - filled);
                    if (read == 0)
                    {
                        throw ShortEntry(entry, filled);
                    }

                    filled += read;
                }
            }

            CheckCrc(entry, buffer.AsSpan(0, filled));
            return new RentedBytes(buffer, filled);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    private static InvalidDataException ShortEntry(ZipArchiveEntry entry, int filled) =>
        new($"entry \"{entry.FullName}\" holds {filled} bytes where its header claims {entry.Length}");

    // Bytes beyond the claim are never read; the CRC-32 tells a false claim from the true content.
    private static void CheckCrc(ZipArchiveEntry entry, ReadOnlySpan<byte> bytes)
    {
        if (Crc32.HashToUInt32(bytes) != entry.Crc32)
        {
            throw new InvalidDataException($"entry \"{entry.FullName}\" is damaged: its bytes do not match its CRC-32");
        }
    }
}
