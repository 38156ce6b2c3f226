/*
 * Runs the cold mode: it builds one release, serves it from one server after the other, and times
 * fresh child processes against fresh curl processes. Run reads the options and starts the
 * servers, Measure goes through the rounds, and RunChild launches a child and parses the result
 * lines it prints. The figures gather in one ColdReport per server and variant, and the table is
 * printed once both servers are done. A failing child or curl throws and ends the run without a
 * table.
 */
using System.Diagnostics;
using System.Globalization;

namespace Download;

/// <summary>
/// The first download of a process, as a device does it once it has started: each round starts a fresh child process
/// (<see cref="ColdChild"/>) per variant that downloads the bulk release through the manager, then once more in the same
/// process (the warm figure), and a fresh curl over the same files; after one warm-up round, medians of the rounds.
/// A variant is "PATH[;NAME=VALUE...]": a path ending in ".dll" runs under dotnet, any other is a published executable;
/// the NAME=VALUE pairs are set in the child's environment.
/// </summary>
public static class ColdBench
{
    public const string Flag = "--cold";

    /// <summary>
    /// The caller owns the work folder and deletes it; here it holds the release, the server's
    /// files and the downloads.
    /// </summary>
    public static int Run(string[] args, string work)
    {
        var rounds = Option(args, "--rounds") is { } given ? int.Parse(given, CultureInfo.InvariantCulture) : 5;
        // Repeating "--child" adds a variant each time; with none given, this program's own
        // Download.dll is the child.
        var variants = Options(args, "--child").Select(Variant.Parse).ToList();
        if (variants.Count == 0)
        {
            variants.Add(Variant.Parse(Path.Combine(AppContext.BaseDirectory, "Download.dll")));
        }

        Console.WriteLine(Machine.Describe());
        Console.WriteLine($"first download of a process: {rounds} rounds after one warm-up round; work folder {work}");
        var release = ReleaseSet.Build("bulk", 3, 200 << 20, work);
        var results = new List<ColdReport>();
        // The servers are listed as factories so that one starts when its turn comes and is
        // disposed before the next starts, never competing with it for the machine.
        foreach (var server in new Func<FileServer>[] { () => new PackServer(release.ServerFolder), () => new NginxServer(release.ServerFolder, work) })
        {
            using var running = server();
            results.AddRange(Measure(release, running, variants, rounds, work));
        }

        Console.WriteLine();
        Console.WriteLine(ColdReport.Header);
        foreach (var result in results)
        {
            Console.WriteLine(result.Row());
        }

        return 0;
    }

    private static IEnumerable<ColdReport> Measure(ReleaseSet release, FileServer server, IReadOnlyList<Variant> variants, int rounds, string work)
    {
        // Reports and variants share their index, which is how a result finds its row.
        var reports = variants.Select(v => new ColdReport(release.Bytes, server.Name, v.Label)).ToList();
        // Round 0 is the warm-up, so the default of 5 rounds makes 6 passes of which 5 are
        // recorded.
        for (var round = 0; round <= rounds; round++)
        {
            var line = $"{server.Name}, {(round == 0 ? "warm-up" : "round " + round)}, load {Load()}:";
            for (var i = 0; i < variants.Count; i++)
            {
                // Variants take turns inside a round, and curl runs right after each child, so a
                // drift in the machine's speed touches the compared figures alike.
                var child = RunChild(variants[i], release, server, Path.Combine(work, "cold-child"));
                var curl = FreshCurl.Run(release, server, Path.Combine(work, "cold-curl"));
                if (round > 0)
                {
                    reports[i].Add(child, curl);
                }

                line += string.Format(CultureInfo.InvariantCulture, " [{0}] first {1:0.000} s, second {2:0.000} s, process {3:0.000} s, curl {4:0.000} s;", variants[i].Label, child.First.TotalSeconds, child.Second.TotalSeconds, child.Process.TotalSeconds, curl.TotalSeconds);
            }

            Console.WriteLine(line);
        }

        return reports;
    }

    private static ChildRun RunChild(Variant variant, ReleaseSet release, FileServer server, string folder)
    {
        // Created up front so that the delete after the run finds a folder even if the child
        // stopped before writing anything.
        Directory.CreateDirectory(folder);
        var info = variant.Path.EndsWith(".dll", StringComparison.Ordinal) ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(variant.Path);
        if (info.FileName == "dotnet")
        {
            info.ArgumentList.Add(variant.Path);
        }

        // The order is the one ColdChild.Run reads once the flag is stripped. The final "2" is the
        // number of downloads and must agree with the count of result lines checked below.
        foreach (var arg in new[] { ColdChild.Flag, release.ServerFolder, server.Port.ToString(CultureInfo.InvariantCulture), folder, "2" })
        {
            info.ArgumentList.Add(arg);
        }

        // The child inherits this process's environment; these pairs add to it or override it.
        foreach (var (name, value) in variant.Environment)
        {
            info.Environment[name] = value;
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        // Started before the process, so the wall time covers runtime start-up, both downloads and
        // the exit.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read to its end;
        // otherwise a child filling the error pipe would block, and both processes would wait for
        // ever.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var wall = clock.Elapsed;
        Directory.Delete(folder, recursive: true);
        // Other output is skipped. A line such as "cold-download 0 1.25 0.9 0.4" splits at spaces,
        // and field 2, here 1.25, is the download's wall time in seconds.
        var walls = output.Split('\n').Where(l => l.StartsWith(ColdChild.ResultPrefix, StringComparison.Ordinal))
            .Select(l => TimeSpan.FromSeconds(double.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture))).ToList();
        if (process.ExitCode != 0 || walls.Count != 2)
        {
            throw new InvalidOperationException($"the child {variant.Label} exited with {process.ExitCode}:\n{output}{errors.Result}");
        }

        return new ChildRun(walls[0], walls[1], wall);
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute load average, printed so that a round
    /// disturbed by other work can be recognised.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>
    /// The last occurrence wins: "--rounds 3 --rounds 7" gives 7.
    /// </summary>
    private static string? Option(string[] args, string name) => Options(args, name).LastOrDefault();

    /// <summary>
    /// Yields the argument following each occurrence of the name; a name in last place has no value
    /// and is ignored.
    /// </summary>
    private static IEnumerable<string> Options(string[] args, string name)
    {
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == name)
            {
                yield return args[i + 1];
            }
        }
    }

    /// <summary>
    /// The record's own Path property hides the class of that name, hence the full System.IO.Path
    /// in Parse.
    /// </summary>
    private sealed record Variant(string Label, string Path, IReadOnlyList<(string Name, string Value)> Environment)
    {
        /// <summary>
        /// "out/jit/Download.dll;A=1" gives the label "jit/Download.dll A=1", the path as written
        /// and the pair (A, 1). Parts after the first need an "="; further ones stay in the value.
        /// </summary>
        public static Variant Parse(string description)
        {
            var parts = description.Split(';');
            var environment = parts[1..].Select(p => p.Split('=', 2)).Select(p => (p[0], p[1])).ToList();
            // The full path serves the label alone, so that a bare file name still shows its
            // parent folder.
            var path = System.IO.Path.GetFullPath(parts[0]);
            var label = System.IO.Path.Combine(System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(path)) ?? "", System.IO.Path.GetFileName(path))
                + (environment.Count == 0 ? "" : " " + string.Join(' ', parts[1..]));
            return new Variant(label, parts[0], environment);
        }
    }
}

/// <summary>One child: its first download, its second in the same process, and the process's whole life.</summary>
public sealed record ChildRun(TimeSpan First, TimeSpan Second, TimeSpan Process);
