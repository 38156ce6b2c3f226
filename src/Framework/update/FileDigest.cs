using System.Security.Cryptography;

namespace ResUpdate;

/// <summary>What a signed release binds a file by: the SHA-256 of its bytes (lower-case hex) and its length.</summary>
public readonly record struct FileDigest(string Sha256, long Size)
{
    public static FileDigest Of(ReadOnlySpan<byte> bytes) => new(Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length);

    /// <summary>The digest of a file's whole content, read block by block.</summary>
    public static FileDigest OfFile(string path)
    {
        using var stream = FileBlocks.Open(path);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var size = FileBlocks.Append(stream, long.MaxValue, hash.AppendData);
        return new FileDigest(Convert.ToHexStringLower(hash.GetHashAndReset()), size);
    }

    /// <summary>Adds the first <paramref name="length"/> bytes of a file to <paramref name="hash"/>; false when the file is shorter or missing.</summary>
    internal static bool AppendFilePrefix(string path, long length, IncrementalHash hash) => FileBlocks.AppendPrefix(path, length, hash.AppendData);
}
