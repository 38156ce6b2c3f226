namespace ResUpdate;

/// <summary>
/// The slowest a download may go. The per-read limit is re-armed by every byte, so a server that sends one byte
/// every few seconds would hold a job open for hours; a transfer that brings less than
/// <see cref="MIN_BYTES_PER_SECOND"/> on average over a window of <see cref="WINDOW_SECONDS"/> fails as a read timeout.
/// </summary>
internal sealed class RateFloor(TimeProvider clock)
{
    public const int MIN_BYTES_PER_SECOND = 1024;
    public const int WINDOW_SECONDS = 30;

    private static readonly TimeSpan Window = TimeSpan.FromSeconds(WINDOW_SECONDS);
    private long windowStart = clock.GetTimestamp();
    private long windowBytes;
    private TimeSpan lastWindow;
    private long lastBytes;

    /// <summary>Counts a block; false when the window it closes averaged under the floor.</summary>
    public bool Keeps(int read)
    {
        windowBytes += read;
        var elapsed = clock.GetElapsedTime(windowStart);
        if (elapsed < Window)
        {
            return true;
        }

        lastWindow = elapsed;
        lastBytes = windowBytes;
        windowStart = clock.GetTimestamp();
        windowBytes = 0;
        return lastBytes >= MIN_BYTES_PER_SECOND * elapsed.TotalSeconds;
    }

    public string Detail(long received) =>
        $"{lastBytes} bytes in {lastWindow.TotalSeconds:0} s, under {MIN_BYTES_PER_SECOND} bytes a second, after {received} bytes";
}
