using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

/// <summary>
/// CRC-32 (ISO-HDLC, as zlib and PNG use it) written as unsigned decimal text, or "-" for a file
/// that cannot be checksummed. Manifests and the downloader compare these texts exactly.
/// </summary>
public class FileToCRC32
{
    // Files this large are not read into memory for a checksum.
    private const long MaxCheckedFileLength = 52428800;

    public static readonly uint[] Crc32Table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>CRC text of the bytes; the vectorised routine yields the same value as the table walk.</summary>
    public static string GetCRC32(byte[] bytes)
    {
        Span<byte> hash = stackalloc byte[4];
        Crc32.Hash(bytes, hash);
        return BinaryPrimitives.ReadUInt32LittleEndian(hash).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string GetFileCRC32(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return "-";
        }

        if (new FileInfo(filePath).Length >= MaxCheckedFileLength)
        {
            return "-";
        }

        return GetCRC32(File.ReadAllBytes(filePath));
    }

    public static string GetStrCRC32(string text) => GetCRC32(Encoding.UTF8.GetBytes(text));
}
