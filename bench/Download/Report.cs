/*
 * Turns lists of measured runs into Markdown table lines that sit under Header. Rows reduces each
 * list to one median per column, and the ratio lines divide one median by another instead of
 * taking the median of per-round ratios. Header, Row and Ratios must keep the same eight columns
 * in the same order.
 */
using System.Globalization;

namespace Download;

/// <summary>Medians of the rounds of one release on one server, for the manager (with and without SHA-256) and for curl, and their ratios.</summary>
public sealed record Report(string Release, string Server, IReadOnlyList<Measurement> Manager, IReadOnlyList<Measurement> Curl, IReadOnlyList<Measurement> Signed)
{
    public static string Header =>
        "| release | server | client | MiB/s | files/s | CPU s/GiB | peak MiB | peak growth MiB |\n" +
        "|---|---|---|---:|---:|---:|---:|---:|";

    public string Rows()
    {
        var manager = Row("manager, 60 Hz", Manager, growth: true);
        var curl = Row("curl, 3 at a time", Curl, growth: false);
        var ratios = Ratios("manager / curl", Manager, Curl);
        var signed = Row("manager, SHA-256 too", Signed, growth: true);
        var signedRatios = Ratios("SHA-256 too / manager", Signed, Manager);
        return string.Join('\n', manager, curl, ratios, signed, signedRatios);
    }

    /// <summary>
    /// A speed ratio above 1 favours the top list, but a CPU ratio above 1 means it costs more. The
    /// two blank cells stand under the peak columns, which get no ratio.
    /// </summary>
    private string Ratios(string label, IReadOnlyList<Measurement> top, IReadOnlyList<Measurement> bottom) => string.Format(
        CultureInfo.InvariantCulture,
        "| {0} | {1} | ratio {2} | {3:0.00} × | {4:0.00} × | {5:0.00} × | | |",
        Release,
        Server,
        label,
        Median(top, m => m.MiBPerSecond) / Median(bottom, m => m.MiBPerSecond),
        Median(top, m => m.FilesPerSecond) / Median(bottom, m => m.FilesPerSecond),
        Median(top, m => m.CpuSecondsPerGiB) / Median(bottom, m => m.CpuSecondsPerGiB));

    /// <summary>
    /// With growth false the last cell stays blank. That cell is already a string when it reaches
    /// string.Format, so it needs its own invariant culture.
    /// </summary>
    private string Row(string client, IReadOnlyList<Measurement> runs, bool growth) => string.Format(
        CultureInfo.InvariantCulture,
        "| {0} | {1} | {2} | {3:0.0} | {4:0.0} | {5:0.000} | {6:0.0} | {7} |",
        Release,
        Server,
        client,
        Median(runs, m => m.MiBPerSecond),
        Median(runs, m => m.FilesPerSecond),
        Median(runs, m => m.CpuSecondsPerGiB),
        Median(runs, m => m.PeakBytes / 1048576.0),
        growth ? Median(runs, m => m.PeakGrowthBytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) : "");

    /// <summary>
    /// Needs at least one run. An even count averages the middle two: 1, 2, 4, 9 gives (2 + 4) / 2
    /// = 3.
    /// </summary>
    private static double Median(IReadOnlyList<Measurement> runs, Func<Measurement, double> value)
    {
        var sorted = runs.Select(value).Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
