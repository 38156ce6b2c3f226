/*
 * Paces writes by cutting each buffer into slices and pausing a tenth of a second after each one.
 * The array overloads, blocking or not, lead to the memory overload of WriteAsync, so the pacing
 * lives in one place. Reading, seeking and length are refused.
 */
namespace ReleaseServing;

/// <summary>A response body that lets through at most a number of bytes per second, so a download on the same machine takes long enough to be watched.</summary>
internal sealed class ThrottledStream(Stream inner, int bytesPerSecond, CancellationToken aborted) : Stream
{
    private const int SlicesPerSecond = 10;
    /// <summary>
    /// A rate of 1000 gives slices of 100 bytes. The floor of 1 keeps the loop in WriteAsync
    /// advancing when the division gives 0, as for a rate of 5.
    /// </summary>
    private readonly int _slice = Math.Max(1, bytesPerSecond / SlicesPerSecond);

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Either token ends the write, even during a pause, so an aborted request does not sit out
        // the remaining slices.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, aborted);
        for (var offset = 0; offset < buffer.Length; offset += _slice)
        {
            // With slices of 100, a buffer of 250 goes out as 100, 100 and 50, in about 0.3
            // seconds.
            var length = Math.Min(_slice, buffer.Length - offset);
            await inner.WriteAsync(buffer.Slice(offset, length), both.Token);
            // Pushes each slice on before the pause, so bytes do not collect in the inner stream
            // and leave in bursts.
            await inner.FlushAsync(both.Token);
            await Task.Delay(TimeSpan.FromSeconds(1.0 / SlicesPerSecond), both.Token);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks the calling thread through all pauses; with no token of its own, only the aborted
    /// token can cancel it.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
