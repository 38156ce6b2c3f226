using System.Collections.Concurrent;

namespace ResUpdate;

/// <summary>
/// The read buffers of all download jobs. A job takes one when its body begins and gives it back once its
/// last read has completed, so a buffer is never written by two transfers; like the other pools it never shrinks.
/// </summary>
internal static class DownloadBuffers
{
    private static readonly ConcurrentStack<byte[]> Free = new();
    private static int created;

    /// <summary>How many buffers were ever made: at most the number of transfers that ran at once.</summary>
    public static int Created => Volatile.Read(ref created);

    public static byte[] Rent()
    {
        if (Free.TryPop(out var buffer))
        {
            return buffer;
        }

        Interlocked.Increment(ref created);
        return new byte[ThreadDownloader.DEFAULT_BUFFER_SIZE];
    }

    public static void Return(byte[] buffer) => Free.Push(buffer);
}
