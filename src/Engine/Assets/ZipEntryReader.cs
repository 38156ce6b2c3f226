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

    // Claims up to this many bytes are allocated at once; larger ones grow as the bytes really arrive.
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

    public static byte[] Read(ZipArchiveEntry entry, long archiveLength)
    {
        CheckClaims(entry, archiveLength);
        var claimed = (int)entry.Length;
        var buffer = new byte[Math.Min(claimed, Math.Max(entry.CompressedLength, TrustedClaim))];
        var filled = 0;
        using (var stream = entry.Open())
        {
            while (filled < claimed)
            {
                if (filled == buffer.Length)
                {
                    Array.Resize(ref buffer, (int)Math.Min(claimed, buffer.Length * 2L));
                }

                var read = stream.Read(buffer, filled, buffer.Length - filled);
                if (read == 0)
                {
                    throw new InvalidDataException($"entry \"{entry.FullName}\" holds {filled} bytes where its header claims {claimed}");
                }

                filled += read;
            }
        }

        // Bytes beyond the claim are never read; the CRC-32 tells a false claim from the true content.
        if (Crc32.HashToUInt32(buffer) != entry.Crc32)
        {
            throw new InvalidDataException($"entry \"{entry.FullName}\" is damaged: its bytes do not match its CRC-32");
        }

        return buffer;
    }
}
