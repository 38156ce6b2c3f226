/*
 * Runs the patch benchmark from its options to its printed table. PatchReleases.Build makes both
 * releases, a PackServer is opened on the newer one, and each round sends UpdateRun.WholeFile and
 * then UpdateRun.Patched through Fresh. The updates run inside this process, one after the other,
 * and share one device path. The work folder is deleted at the end, also when a step throws.
 */
using System.Globalization;
using Download;
using Engine;
using PatchBench;

// Builds a release with one bundle of the given size (default 1 GiB) and the next release with one 1 MiB picture
// changed and the first as its base; then, alternating, updates a device holding the first release's copy with the
// whole file and with the patch, and reports the medians of each one's peak resident growth.
var mebibytes = Option("--mib", 1024);
// Must be at least 1, because the medians below need a recorded round.
var rounds = Option("--rounds", 3);
BaseLogger.level = LogLevel.Warn;
BackgroundReads.RunInline = false;
var work = Directory.CreateTempSubdirectory("vantix-patch-bench-").FullName;
try
{
    Console.WriteLine(Machine.Describe());
    Console.WriteLine($"bundle {mebibytes} MiB, rounds: {rounds} (medians below), one warm-up pair first; work folder {work}");
    var releases = PatchReleases.Build(work, mebibytes);
    Console.WriteLine($"bundle {releases.Bundle.size / 1048576.0:0.0} MiB, patch {releases.Patch.patchSize} bytes");
    using var server = new PackServer(releases.NewServer);
    var whole = new List<UpdateResult>();
    var patched = new List<UpdateResult>();
    // Round 0 is the warm-up, printed but not recorded, so 3 rounds run four pairs and keep three.
    for (var round = 0; round <= rounds; round++)
    {
        var wholeRun = Fresh(work, folder => UpdateRun.WholeFile(releases, server, folder));
        var patchedRun = Fresh(work, folder => UpdateRun.Patched(releases, server, folder));
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0}: whole file {1:0.0} MiB in {2:0.00} s, patched {3:0.0} MiB in {4:0.00} s",
            round == 0 ? "warm-up" : "round " + round, wholeRun.PeakGrowth / 1048576.0, wholeRun.Wall.TotalSeconds, patchedRun.PeakGrowth / 1048576.0, patchedRun.Wall.TotalSeconds));
        if (round > 0)
        {
            whole.Add(wholeRun);
            patched.Add(patchedRun);
        }
    }

    var wholeGrowth = Median(whole.Select(r => r.PeakGrowth));
    var patchedGrowth = Median(patched.Select(r => r.PeakGrowth));
    Console.WriteLine();
    Console.WriteLine("| update | peak growth MiB | wall s |");
    Console.WriteLine("|---|---:|---:|");
    // A tick is 100 ns, so a median of 25000000 ticks prints as 2.50 s.
    Console.WriteLine(FormattableString.Invariant($"| whole file | {wholeGrowth / 1048576.0:0.0} | {Median(whole.Select(r => r.Wall.Ticks)) / 1e7:0.00} |"));
    Console.WriteLine(FormattableString.Invariant($"| patch | {patchedGrowth / 1048576.0:0.0} | {Median(patched.Select(r => r.Wall.Ticks)) / 1e7:0.00} |"));
    // A difference, not a ratio: a negative number means the patched update grew less.
    Console.WriteLine(FormattableString.Invariant($"| patch over whole file | {(patchedGrowth - wholeGrowth) / 1048576.0:0.0} | |"));
    Console.WriteLine(FormattableString.Invariant($"pack build peak: plain {releases.PlainBuildPeak / 1048576.0:0.0} MiB, with --base {releases.BaseBuildPeak / 1048576.0:0.0} MiB"));
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Takes the argument after the first match of the name: "--mib 64" gives 64. A missing name, or a
// name with nothing after it, gives the fallback, while text that is not an integer throws.
int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

// With an even count this takes the upper of the middle two: four values give the third smallest.
static long Median(IEnumerable<long> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

// Deletes the device folder after each run, so the next update cannot find files an earlier one
// downloaded. The folder may be missing if the run threw before creating it, hence the check.
static UpdateResult Fresh(string work, Func<string, UpdateResult> run)
{
    var folder = Path.Combine(work, "device");
    try
    {
        return run(folder);
    }
    finally
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
