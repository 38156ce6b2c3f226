/*
 * Entry point of the download benchmark, which also serves as its own child process in cold mode.
 * In the normal mode the manager runs inside this process, once plainly and once with SHA-256
 * digests, and curl runs beside it against the same server. Measure collects the rounds of one
 * release and server into a Report, and the tables are printed after the last measurement.
 * Everything written lives under one temporary folder that is deleted on success and on failure.
 */
using System.Globalization;
using Download;
using Engine;

// Builds two releases with "pack build", serves each with "pack serve" and with nginx (when installed), and
// downloads each through the download manager and with curl, alternating, after one warm-up pair.
// "--rounds N" sets the rounds, "--only NAME" measures one release ("bulk" or "small"); "--cold" measures the first
// download of fresh processes instead (ColdBench).
if (args.Length > 0 && args[0] == ColdChild.Flag)
{
    // Checked before anything else, so a child neither looks for curl nor creates a temporary
    // folder; the flag counts in first place alone.
    return ColdChild.Run(args[1..]);
}

var rounds = Option("--rounds") is { } given ? int.Parse(given, CultureInfo.InvariantCulture) : 5;
var only = Option("--only");
if (!CurlClient.IsInstalled)
{
    Console.Error.WriteLine("curl is needed as the reference: /usr/bin/curl is missing");
    return 1;
}

// These settings are process-wide and apply to the manager running here; a child process sets its
// own.
BaseLogger.level = LogLevel.Warn;
BackgroundReads.RunInline = false;
var work = Directory.CreateTempSubdirectory("vantix-download-bench-").FullName;
try
{
    if (args.Contains(ColdBench.Flag))
    {
        // The cold mode reads "--rounds" from the arguments itself; returning from here still runs
        // the cleanup below.
        return ColdBench.Run(args, work);
    }

    Console.WriteLine(Machine.Describe());
    Console.WriteLine($"rounds: {rounds} per release and server (medians below), one warm-up pair first; work folder {work}");
    var releases = new[]
    {
        ReleaseSet.Build("bulk", 3, 200 << 20, work),
        ReleaseSet.Build("small", 500, 4 << 10, work),
    };

    var reports = new List<Report>();
    // The filter comes after both releases are built, so "--only" shortens the measuring but not
    // the building.
    foreach (var release in releases.Where(r => only is null || r.Name == only))
    {
        foreach (var startServer in ServerStarters(release, work))
        {
            // Disposed at the end of each pass, so the server has stopped before the next one
            // starts.
            using var server = startServer();
            reports.Add(Measure(release, server, rounds, work));
        }
    }

    Console.WriteLine();
    Console.WriteLine(Report.Header);
    foreach (var report in reports)
    {
        Console.WriteLine(report.Rows());
    }

    Console.WriteLine();
    foreach (var report in reports)
    {
        var p99 = report.Manager.Select(m => m.FrameStepP99Ms).Order().ToList();
        // Index Count / 2 is the middle of an odd count and the upper middle of an even one: index
        // 2 for both 5 and 4 rounds.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} from {1}: the frame loop's step, 99th percentile, median of the rounds: {2:0.00} ms", report.Release, report.Server, p99[p99.Count / 2]));
    }

    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Takes the value after the first occurrence; a missing name or a name in last place gives null.
string? Option(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

// Runs lazily, so the nginx notice appears once per measured release, after the first server's
// rounds.
static IEnumerable<Func<FileServer>> ServerStarters(ReleaseSet release, string work)
{
    yield return () => new PackServer(release.ServerFolder);
    if (NginxServer.IsInstalled)
    {
        yield return () => new NginxServer(release.ServerFolder, work);
    }
    else
    {
        Console.WriteLine("nginx is not installed: only the project's own server is measured");
    }
}

static Report Measure(ReleaseSet release, FileServer server, int rounds, string work)
{
    var manager = new List<Measurement>();
    var signed = new List<Measurement>();
    var curl = new List<Measurement>();
    // Computed once, ahead of the rounds, so that hashing the release is in no client's time.
    var digests = release.Digests();
    for (var round = 0; round <= rounds; round++)
    {
        var managerRun = Fresh(work, "manager", folder => ManagerClient.Run(release, server, folder));
        var signedRun = Fresh(work, "signed", folder => ManagerClient.Run(release, server, folder, digests));
        var curlRun = Fresh(work, "curl", folder => CurlClient.Run(release, server, folder));
        if (round > 0)
        {
            manager.Add(managerRun);
            signed.Add(signedRun);
            curl.Add(curlRun);
        }

        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0} from {1}, {2}: manager {3:0.00} s (frame step p99 {5:0.00} ms), curl {4:0.00} s",
            release.Name, server.Name, round == 0 ? "warm-up" : "round " + round, managerRun.Wall.TotalSeconds, curlRun.Wall.TotalSeconds, managerRun.FrameStepP99Ms));
    }

    return new Report(release.Name, server.Name, manager, curl, signed);
}

// Gives each run a folder that does not exist yet, so the resumable downloads find nothing to
// resume. It is deleted even when the run throws, and the check covers a run that failed before
// creating it.
static Measurement Fresh(string work, string client, Func<string, Measurement> run)
{
    var folder = Path.Combine(work, "downloads-" + client);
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
