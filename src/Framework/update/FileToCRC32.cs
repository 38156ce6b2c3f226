using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using ResUpdate;

/// <summary>
/// CRC-32 (ISO-HDLC, as zlib and PNG use it) written as unsigned decimal text, or "-" for a file
/// that cannot be checksummed. Manifests and the downloader compare these texts exactly.
/// </summary>
public class FileToCRC32
{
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

    /// <summary>CRC text of a file's whole content, read block by block; "-" only when there is no file.</summary>
    public static string GetFileCRC32(string? filePath)
    {
        using var stream = string.IsNullOrEmpty(filePath) || !File.Exists(filePath) ? null : FileBlocks.OpenIfPresent(filePath);
        if (stream == null)
        {
            return "-";
        }

        var crc = new Crc32();
        FileBlocks.Append(stream, long.MaxValue, crc.Append);
        return ToText(crc);
    }

    /// <summary>Adds the first <paramref name="length"/> bytes of a file to <paramref name="crc"/>; false when the file is shorter or missing.</summary>
    internal static bool AppendFilePrefix(string filePath, long length, Crc32 crc) => FileBlocks.AppendPrefix(filePath, length, crc.Append);

    internal static string ToText(Crc32 crc) =>
        crc.GetCurrentHashAsUInt32().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GetStrCRC32(string text) => GetCRC32(Encoding.UTF8.GetBytes(text));
}
