using System.Globalization;
using Download;
using Engine;

// Builds two releases with "pack build", serves each with "pack serve" and with nginx (when installed), and
// downloads each through the download manager and with curl, alternating, after one warm-up pair.
var rounds = args.Length == 2 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
if (!CurlClient.IsInstalled)
{
    Console.Error.WriteLine("curl is needed as the reference: /usr/bin/curl is missing");
    return 1;
}

BaseLogger.level = LogLevel.Warn;
BackgroundReads.RunInline = false;
var work = Directory.CreateTempSubdirectory("vantix-download-bench-").FullName;
try
{
    Console.WriteLine(Machine.Describe());
    Console.WriteLine($"rounds: {rounds} per release and server (medians below), one warm-up pair first; work folder {work}");
    var releases = new[]
    {
        ReleaseSet.Build("bulk", 3, 200 << 20, work),
        ReleaseSet.Build("small", 500, 4 << 10, work),
    };

    var reports = new List<Report>();
    foreach (var release in releases)
    {
        foreach (var startServer in ServerStarters(release, work))
        {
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

    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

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
            "{0} from {1}, {2}: manager {3:0.00} s, curl {4:0.00} s",
            release.Name, server.Name, round == 0 ? "warm-up" : "round " + round, managerRun.Wall.TotalSeconds, curlRun.Wall.TotalSeconds));
    }

    return new Report(release.Name, server.Name, manager, curl, signed);
}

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
