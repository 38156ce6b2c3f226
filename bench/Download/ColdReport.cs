/*
 * Collects the child and curl times of the measured rounds and turns them into one Markdown table
 * row under Header. Add must have been called at least once before Row, since a median needs a
 * value.
 */
using System.Globalization;

namespace Download;

/// <summary>The rounds of one child variant against one server, beside curl's of the same rounds; medians and ratios.</summary>
public sealed class ColdReport(long bytes, string server, string variant)
{
    private readonly List<ChildRun> _children = [];
    private readonly List<TimeSpan> _curl = [];

    public static string Header =>
        "| server | child | first download MiB/s | second, same process | child process s | curl MiB/s | first / curl | second / curl |\n" +
        "|---|---|---:|---:|---:|---:|---:|---:|";

    public void Add(ChildRun child, TimeSpan curl)
    {
        _children.Add(child);
        _curl.Add(curl);
    }

    /// <summary>
    /// Medians are taken over times first and then converted, so the ratios compare medians; above
    /// 1 the child was faster than curl.
    /// </summary>
    public string Row()
    {
        var first = MiBPerSecond(Median(_children.Select(c => c.First)));
        var second = MiBPerSecond(Median(_children.Select(c => c.Second)));
        var curl = MiBPerSecond(Median(_curl));
        return string.Format(
            CultureInfo.InvariantCulture,
            "| {0} | {1} | {2:0.0} | {3:0.0} | {4:0.000} | {5:0.0} | {6:0.00} × | {7:0.00} × |",
            server, variant, first, second, Median(_children.Select(c => c.Process)).TotalSeconds, curl, first / curl, second / curl);
    }

    /// <summary>
    /// For example, 629,145,600 bytes in 2 s are 600 MiB / 2 = 300 MiB/s.
    /// </summary>
    private double MiBPerSecond(TimeSpan wall) => bytes / 1048576.0 / wall.TotalSeconds;

    /// <summary>
    /// Five values give the one at index 2; four give the mean of those at 1 and 2.
    /// </summary>
    private static TimeSpan Median(IEnumerable<TimeSpan> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
