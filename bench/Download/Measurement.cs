namespace Download;

/// <summary>One download of a whole release by one client from one server.</summary>
public sealed record Measurement(int Files, long Bytes, TimeSpan Wall, TimeSpan Cpu, long PeakBytes, long PeakGrowthBytes)
{
    private const double MiB = 1 << 20;
    private const double GiB = 1 << 30;

    public double MiBPerSecond => Bytes / MiB / Wall.TotalSeconds;

    public double FilesPerSecond => Files / Wall.TotalSeconds;

    public double CpuSecondsPerGiB => Cpu.TotalSeconds / (Bytes / GiB);

    /// <summary>The 99th percentile of the frame loop's step times while the manager downloaded (0 for curl).</summary>
    public double FrameStepP99Ms { get; init; }
}
