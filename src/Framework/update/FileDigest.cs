using System.Buffers;
using System.Security.Cryptography;

namespace ResUpdate;

/// <summary>What a signed release binds a file by: the SHA-256 of its bytes (lower-case hex) and its length.</summary>
public readonly record struct FileDigest(string Sha256, long Size)
{
    public static FileDigest Of(ReadOnlySpan<byte> bytes) => new(Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length);

    /// <summary>The digest of a file's whole content, read block by block.</summary>
    public static FileDigest OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var size = AppendFrom(stream, hash, long.MaxValue);
        return new FileDigest(Convert.ToHexStringLower(hash.GetHashAndReset()), size);
    }

    /// <summary>Adds the first <paramref name="length"/> bytes of a file to <paramref name="hash"/>; false when the file is shorter or missing.</summary>
    internal static bool AppendFilePrefix(string path, long length, IncrementalHash hash)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, FileOptions.SequentialScan);
            return AppendFrom(stream, hash, length) == length;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
    }

    private static long AppendFrom(FileStream stream, IncrementalHash hash, long length)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            long total = 0;
            int read;
            while (total < length && (read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, length - total))) > 0)
            {
                hash.AppendData(buffer, 0, read);
                total += read;
            }

            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
