/*
 * Points lists the moments at which an update is killed, built from the files the release really
 * changes. The test runs SurviveAsync for them in parallel, each with its own folder, server,
 * application copy and data directory. SurviveAsync kills a first host at the point, starts a
 * second on the same data and waits for App.Launch. ReleaseProblems then compares the data
 * directory with the release. Failures come back as text rather than exceptions, so one bad point
 * does not hide the others.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Crash.Tests.Support;
using Tests.Shared;
using Xunit.Abstractions;
using System.Globalization;

namespace Crash.Tests;

/// <summary>
/// The headless host updates the sample to a new release and is killed with SIGKILL at one point of the
/// update, then started again: it must end on the release, whatever the point. Network points are server
/// stalls that catch a transfer in flight; file points are system calls on which strace kills the host.
/// </summary>
public sealed class UpdateCrashTests(UpdateRelease release, ITestOutputHelper output) : IClassFixture<UpdateRelease>
{
    // A bound for a stuck run only; every step waits for a line, a stall or the host's end.
    private static readonly TimeSpan StepLimit = TimeSpan.FromMinutes(2);
    /// <summary>
    /// The UTF-8 byte order mark. The installed version record is expected to start with it,
    /// although the server sends the record without one.
    /// </summary>
    private static readonly byte[] Utf8Mark = [0xEF, 0xBB, 0xBF];

    /// <summary>A stall of the first response for a path, or a system call on a data path.</summary>
    private sealed record CrashPoint(string Step, string? StallPath = null, Fault? Stall = null, string? SystemCall = null, string? DataPath = null);

    /// <summary>
    /// Lists the points roughly in the order an update reaches them: downloads, renames of finished
    /// files, the journal, the merge, the saved records and the clean-up. With n changed files this
    /// makes 3n + 13 points, so four files give 25.
    /// </summary>
    private List<CrashPoint> Points()
    {
        var bundles = release.Changed;
        // The largest changed file gets several stall points, since it leaves the most room to
        // stop at different depths.
        var largest = release.Manifest.Where(f => bundles.Contains(f.fileName)).MaxBy(f => f.size)!;
        var points = new List<CrashPoint>
        {
            new("manifest download, before the headers", "Android/files.pakres", Fault.StallBeforeHeaders),
            new("manifest download, mid-body", "Android/files.pakres", Fault.StallMidBody(200)),
            new("file list download, mid-body", "Android/release-files.txt", Fault.StallMidBody(100)),
        };
        // -1 stalls before the headers and 0 before any body byte. The fractions scale with the
        // file: a size of 3,000,000 gives 1,000,000 and 2,500,000.
        foreach (var after in new long[] { -1, 0, 65_536, largest.size / 3, largest.size * 5 / 6 })
        {
            points.Add(new($"download of {largest.fileName}, {after} bytes in", "Android/" + largest.fileName, after < 0 ? Fault.StallBeforeHeaders : Fault.StallMidBody(after)));
        }

        foreach (var file in release.Manifest.Where(f => bundles.Contains(f.fileName) && f != largest))
        {
            points.Add(new($"download of {file.fileName}, half-way", "Android/" + file.fileName, Fault.StallMidBody(file.size / 2)));
        }

        // The kill lands before the rename takes effect, so the file is left under its .tmp name
        // and the restart has to cope with that.
        points.AddRange(bundles.Select(name => new CrashPoint($"{name} complete, before its rename", SystemCall: "rename", DataPath: $"downLoad/{name}.tmp")));
        points.Add(new("install journal written", SystemCall: "rename", DataPath: "update.journal.tmp"));
        // The manifest is appended because it is moved out of downLoad like the bundles but is not
        // among the changed files taken from its own list.
        points.AddRange(bundles.Append("files.pakres").Select(name => new CrashPoint($"merge move of {name}", SystemCall: "rename", DataPath: "downLoad/" + name)));
        points.Add(new("release statement saved", SystemCall: "rename", DataPath: "release.txt.tmp"));
        points.Add(new("version record saved", SystemCall: "rename", DataPath: "version.txt.tmp"));
        points.Add(new("download directory removed", SystemCall: "rmdir", DataPath: "downLoad/lzma"));
        points.Add(new("install journal removed", SystemCall: "unlink", DataPath: "update.journal"));
        return points;
    }

    [Fact]
    public async Task An_update_killed_at_any_point_ends_on_the_release_after_a_restart()
    {
        Assert.True(File.Exists("/usr/bin/strace"), "the crash test kills at system calls with strace (Debian's strace package; .ci/run installs it)");
        var points = Points();
        // Guards against a release that changes too little to test much: two changed files would
        // give 19 points and fail here, three give 22.
        Assert.True(points.Count >= 20, $"only {points.Count} kill points");
        var root = TestFolders.Create("crash-runs-");
        var failures = new ConcurrentDictionary<string, string>();
        try
        {
            // Half the processors, but at least 2 and at most 8: 2 processors give 2, 12 give 6
            // and 32 give 8.
            var limit = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) };
            await Parallel.ForEachAsync(points.Select((point, i) => (point, i)), limit, async (item, _) =>
            {
                if (await SurviveAsync(item.point, Path.Combine(root, item.i.ToString(CultureInfo.InvariantCulture))) is { } failure)
                {
                    // Keyed by the step's text, so steps must be distinct or one failure would
                    // overwrite another. The dictionary is concurrent because the runs write to it
                    // in parallel.
                    failures[item.point.Step] = failure;
                }
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        output.WriteLine($"kills survived: {points.Count - failures.Count} of {points.Count}");
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures.Select(f => $"{f.Key}: {f.Value}")));
    }

    /// <summary>Kills one run at the point and restarts it; the text of what went wrong, or null.</summary>
    private async Task<string?> SurviveAsync(CrashPoint point, string dir)
    {
        var data = Path.Combine(dir, "data");
        // The server must start first: its URL goes into the record, the statement signs exactly
        // those record bytes, and the application copy points at the same URL.
        using var server = FaultServer.Start(release.ServerDir);
        var record = UpdateRelease.RecordFor(server.Url);
        server.ServeBytes("Android/version.txt", Encoding.UTF8.GetBytes(record));
        var statement = release.StatementFor(record);
        server.ServeBytes("Android/release.txt", statement);
        var app = Path.Combine(dir, "app");
        var scene = AppCopy.Create(app, server.Url);
        if (point.StallPath != null)
        {
            server.Inject(point.StallPath, point.Stall!);
        }

        // A point has either a system call or a stall path; null here means a network point. The
        // path is made full under this run's data directory, for example
        // data/Android/update.journal.tmp.
        var killAt = point.SystemCall == null ? null : new KillAt(point.SystemCall, Path.Combine(data, "Android", point.DataPath!));
        using (var first = HostProcess.Start(app, scene, data, killAt))
        {
            if (killAt == null)
            {
                var stalled = server.StallsReached(1);
                if (await Task.WhenAny(stalled, Task.Delay(StepLimit)) != stalled)
                {
                    return "the transfer never reached the stall:\n" + first.Output;
                }

                // Only the first response stalls: the restart must get the file.
                server.Heal(point.StallPath!);
                await first.KillAsync();
            }
            else if (!await first.ExitsWithin(StepLimit) || first.ExitCode != 137 || first.Printed("App.Launch"))
            {
                return "strace did not kill the host there:\n" + first.Output;
            }
        }

        // Same application copy and data directory, but no strace, so this run starts from
        // whatever the killed one left.
        using var second = HostProcess.Start(app, scene, data);
        if (!await second.PrintsWithin("App.Launch", StepLimit))
        {
            return "the restart did not reach App.Launch:\n" + second.Output;
        }

        // The host is stopped before the check so that it cannot change the files while they are
        // compared.
        await second.KillAsync();
        var problems = ReleaseProblems(data, record, statement);
        return problems.Count == 0 ? null : string.Join("\n", problems);
    }

    /// <summary>What differs from the release: files, the version record and its statement, the preferences.</summary>
    private List<string> ReleaseProblems(string data, string record, byte[] statement)
    {
        var problems = new List<string>();
        var installed = Path.Combine(data, "Android");
        foreach (var entry in release.Manifest)
        {
            var path = Path.Combine(installed, entry.fileName);
            if (!File.Exists(path))
            {
                // Files the release leaves unchanged are not installed, so the shipped copy
                // counts. A changed file missing from the data directory is still caught if the
                // host ships an older one, because its checksum differs.
                path = Path.Combine(BuiltSample.ShippedResources, entry.fileName);
            }

            if (FileToCRC32.GetFileCRC32(path) != entry.crc || new FileInfo(path).Length != entry.size)
            {
                problems.Add($"{entry.fileName} does not match the release ({path})");
            }
        }

        // Names are made relative with forward slashes so that they compare equal to the
        // manifest's names.
        var bundles = Directory.Exists(installed)
            ? Directory.EnumerateFiles(installed, "*.pakres", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(installed, p).Replace('\\', '/'))
            : [];
        // The manifest is exempt here because it is compared byte for byte below.
        problems.AddRange(bundles.Where(n => n != "files.pakres" && !release.Changed.Contains(n)).Select(n => $"{n} is installed but the release does not need it"));
        if (!File.Exists(Path.Combine(installed, "files.pakres")) ||
            !File.ReadAllBytes(Path.Combine(installed, "files.pakres")).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(release.ServerDir, "Android", "files.pakres"))))
        {
            problems.Add("the installed manifest is not the release's");
        }

        var recordPath = Path.Combine(installed, "version.txt");
        if (!File.Exists(recordPath) || !File.ReadAllBytes(recordPath).AsSpan().SequenceEqual([.. Utf8Mark, .. Encoding.UTF8.GetBytes(record)]))
        {
            problems.Add("the version record is not the release's: " + (File.Exists(recordPath) ? File.ReadAllText(recordPath) : "none"));
        }

        // The statement is kept with the record it signs, never one without the other.
        var statementPath = Path.Combine(installed, "release.txt");
        if (!File.Exists(statementPath) || !File.ReadAllBytes(statementPath).AsSpan().SequenceEqual(statement))
        {
            problems.Add("the release statement is not the release's: " + (File.Exists(statementPath) ? File.ReadAllText(statementPath) : "none"));
        }

        // Both belong to an update in progress. A kill just before the journal's unlink leaves it
        // on disk, so the restart must remove it.
        foreach (var leftover in new[] { "downLoad", "update.journal" }.Where(n => Path.Exists(Path.Combine(installed, n))))
        {
            problems.Add(leftover + " is left behind");
        }

        try
        {
            // Parsing is the whole check: the contents are not compared. A missing file is
            // reported as well, since its exception is an IOException.
            using var _ = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            problems.Add("the preferences cannot be read: " + e.Message);
        }

        return problems;
    }
}
