using System.Buffers;

namespace ResUpdate;

/// <summary>
/// Reads files of any size block by block through one pooled buffer, never whole: the CRC-32 and the SHA-256
/// of a file, and the prefix of a partial file that seeds a resumed download's running hashes.
/// </summary>
internal static class FileBlocks
{
    private const int BlockLength = 1 << 20;

    public delegate void Sink(ReadOnlySpan<byte> block);

    // No stream buffer of its own: the blocks go straight from the file into the pooled buffer.
    public static FileStream Open(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, FileOptions.SequentialScan);

    /// <summary>The file opened for reading, or null when there is no such file.</summary>
    public static FileStream? OpenIfPresent(string path)
    {
        try
        {
            return Open(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Hands the first <paramref name="length"/> bytes of a file to <paramref name="sink"/>; false when the file is shorter or missing.</summary>
    public static bool AppendPrefix(string path, long length, Sink sink)
    {
        using var stream = OpenIfPresent(path);
        return stream != null && Append(stream, length, sink) == length;
    }

    /// <summary>Hands the stream's next bytes, up to <paramref name="length"/>, to <paramref name="sink"/>; returns how many there were.</summary>
    public static long Append(FileStream stream, long length, Sink sink)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BlockLength);
        try
        {
            long total = 0;
            int read;
            while (total < length && (read = stream.Read(buffer, 0, (int)Math.Min(BlockLength, length - total))) > 0)
            {
                sink(buffer.AsSpan(0, read));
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
