/*
 * Kills a real host process at one chosen system call per run and checks the files it leaves after
 * a restart. Points lists the kill points; PrepareAsync builds one starting device and
 * ReferenceAsync records what an undisturbed 1.0.3 install leaves. SurviveAsync then copies the
 * starting device for each point, runs it twice against a server of its own and returns a failure
 * text or null. The starting data folder is shared by every run and later read as the expected
 * result, so no host may run on it once PrepareAsync has returned. The second test uses the same
 * helpers without kills, to check which endings count as failed starts.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Crash.Tests.Support;
using Tests.Shared;
using Xunit.Abstractions;

namespace Crash.Tests;

/// <summary>
/// A device on a confirmed 1.0.1 (downloaded, so the install keeps it) takes a broken 1.0.2 or a good 1.0.3,
/// and the headless host is killed with SIGKILL at one point of the install's holding, of the rollback or of
/// the confirmation, then started again: it must end on one whole release, the right one, with the broken
/// release marked. Also the starts that are and are not failures: two that end abnormally, and clean ends.
/// </summary>
public sealed class RollbackCrashTests(RollbackReleases releases, ITestOutputHelper output) : IClassFixture<RollbackReleases>
{
    /// <summary>
    /// Applies to each wait on its own, not to a whole test, so a host that hangs turns into a
    /// failed check that carries its output.
    /// </summary>
    private static readonly TimeSpan StepLimit = TimeSpan.FromMinutes(3);

    // Frames advance by a fixed step, so "ran 10 seconds" takes a hundred quick frames; the run ends 11 s after the launch.
    private static readonly string[] Run = ["--fixed-step", "0.1", "--quit-on-log", "App.Launch", "--quit-after", "11"];

    /// <summary>
    /// Step is also the key under which a failure is stored, so it must differ between points or
    /// one failure would overwrite another. Broken selects both the release served and the state
    /// expected afterwards. DataPath is relative to the device's data folder, and Occurrence counts
    /// from 1 among the calls on that same path.
    /// </summary>
    private sealed record Point(string Step, bool Broken, string SystemCall, string DataPath, int Occurrence = 1);

    private static List<Point> Points()
    {
        // For a rename the path is the source name: the .tmp file about to take its final name,
        // the installed file on its way out, or the file under previous on its way back. A changed
        // file name or order in the launcher has to be followed here, or the host is never killed
        // and the point fails.
        var points = new List<Point>
        {
            new("install: kept release's record written", true, "rename", "Android/previous/hold.json.tmp"),
            new("install: installed language bundle moved aside", true, "rename", "Android/lzma/lan.pakres"),
            new("install: installed manifest moved aside", true, "rename", "Android/files.pakres"),
            new("install: installed version record moved aside", true, "rename", "Android/version.txt"),
            new("rollback: journal written", true, "rename", "Android/rollback.journal.tmp"),
            new("rollback: the broken release's code bundle deleted", true, "unlink", "Android/lzma/code.pakres"),
            new("rollback: language bundle moved back", true, "rename", "Android/previous/lzma/lan.pakres"),
            new("rollback: manifest moved back", true, "rename", "Android/previous/files.pakres"),
            new("rollback: version record moved back", true, "rename", "Android/previous/version.txt"),
            new("rollback: kept release's record deleted", true, "unlink", "Android/previous/hold.json"),
            new("rollback: kept folder removed", true, "rmdir", "Android/previous/lzma"),
            new("rollback: journal removed", true, "unlink", "Android/rollback.journal"),
            new("confirmation: kept release's record deleted", false, "unlink", "Android/previous/hold.json"),
            new("confirmation: kept language bundle deleted", false, "unlink", "Android/previous/lzma/lan.pakres"),
            new("confirmation: kept folder removed", false, "rmdir", "Android/previous/lzma"),
        };

        // Every write of the preferences store in the broken release's start (its start written down, the failed
        // mark, the line to show) and in the good one's (its start, its confirmation).
        for (var write = 1; write <= 4; write++)
        {
            // The preferences file is renamed into place under the same name at each write, so
            // only the occurrence tells the writes apart: write 3 kills at the third such rename
            // of the run. If a start made fewer writes than that, the host would end normally and
            // SurviveAsync would report that no kill happened.
            points.Add(new($"broken start: preferences write {write}", true, "rename", "prefs.json.tmp", write));
        }

        for (var write = 1; write <= 2; write++)
        {
            points.Add(new($"good start: preferences write {write}", false, "rename", "prefs.json.tmp", write));
        }

        return points;
    }

    [Fact]
    public async Task A_rollback_or_a_confirmation_killed_at_any_point_ends_on_the_right_release_after_a_restart()
    {
        // Checked once up front, so a machine without the tool gives one clear message instead of
        // a failure for each point.
        Assert.True(File.Exists("/usr/bin/strace"), "the crash test kills at system calls with strace (Debian's strace package; .ci/run installs it)");
        var points = Points();
        // The list holds 15 fixed points plus 4 and 2 preference writes, 21 in all, so losing more
        // than one of them fails here rather than quietly testing less.
        Assert.True(points.Count >= 20, $"only {points.Count} kill points");
        var root = TestFolders.Create("rollback-runs-");
        var failures = new ConcurrentDictionary<string, string>();
        try
        {
            var start = await PrepareAsync(Path.Combine(root, "start"));
            // Must be complete before the parallel runs begin, which only read this result.
            var expected103 = await ReferenceAsync(start, Path.Combine(root, "reference"));
            // Each run is a host process of its own, so half the processors are used, kept between
            // 2 and 8: 1 processor gives 2, 12 give 6 and 32 give 8.
            var limit = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) };
            await Parallel.ForEachAsync(points.Select((point, i) => (point, i)), limit, async (item, _) =>
            {
                var dir = Path.Combine(root, item.i.ToString(CultureInfo.InvariantCulture));
                // Failures come back as text and are not thrown: an exception in one body would
                // make the loop stop starting further points, and the report would miss them.
                if (await SurviveAsync(item.point, start, expected103, dir) is { } failure)
                {
                    failures[item.point.Step] = failure;
                }
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        // Written before the assertion, so the count also appears when the test fails.
        output.WriteLine($"kills survived: {points.Count - failures.Count} of {points.Count}");
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures.Select(f => $"{f.Key}: {f.Value}")));
    }

    [Fact]
    public async Task A_release_that_ends_the_process_in_two_starts_is_rolled_back_at_the_third_and_clean_ends_never_count()
    {
        var root = TestFolders.Create("rollback-failfast-");
        try
        {
            var start = await PrepareAsync(Path.Combine(root, "start"));

            // Window closed, Ctrl+C, SIGTERM or a time limit at second 2 of the new release: never a failure.
            var quits = Copy(start, Path.Combine(root, "quits"));
            // The three quits reuse one data folder, so a clean end wrongly counted as a failed
            // start would add up: after two of them the third start would roll back and leave a
            // mark, which the checks after the loop would find.
            using (var server = Serve(releases.Good103, "1.0.3"))
            {
                // 15 is SIGTERM and 2 is SIGINT, as Ctrl+C sends; 0 stands for no signal, where
                // the run ends by its own time limit.
                foreach (var signal in new[] { 15, 2, 0 })
                {
                    // A signal lands in a run at the real pace, well before its 10 s; the time limit is 2 s of fixed steps after the launch.
                    string[] pace = signal == 0 ? ["--fixed-step", "0.1", "--quit-on-log", "App.Launch", "--quit-after", "2"] : ["--quit-after", "60"];
                    using var run = HostProcess.Start(quits.App, quits.Scene, quits.Data, limits: ["--res-url", server.Url, .. pace]);
                    // The signal must wait for this line, or it could hit the host while it is
                    // still installing and the run would not test a launched game.
                    Assert.True(await run.PrintsWithin("App.Launch", StepLimit), run.Output);
                    if (signal != 0)
                    {
                        run.Signal(signal);
                    }

                    Assert.True(await run.ExitsWithin(StepLimit), run.Output);
                    Assert.Equal(0, run.ExitCode);
                }

                // Confirmation deletes what was kept of the old release, so a folder still present
                // shows that 1.0.3 stayed unconfirmed through these short runs.
                Assert.True(Directory.Exists(Path.Combine(quits.Data, "Android", "previous")));
                Assert.Null(FailedMark(quits.Data));
            }

            var crashes = Copy(start, Path.Combine(root, "crashes"));
            // One server stays up for all three starts, so its request log covers them together.
            using (var server = Serve(releases.FailsFast102, "1.0.2"))
            {
                for (var i = 0; i < 2; i++)
                {
                    using var crash = HostProcess.Start(crashes.App, crashes.Scene, crashes.Data, limits: ["--res-url", server.Url, .. Run]);
                    Assert.True(await crash.ExitsWithin(StepLimit), crash.Output);
                    Assert.NotEqual(0, crash.ExitCode);
                    // Ties the abnormal exit to the release itself; a host that failed for some
                    // other reason would also return a nonzero code.
                    Assert.Contains("the broken build ends the process", crash.Output, StringComparison.Ordinal);
                }

                using var third = HostProcess.Start(crashes.App, crashes.Scene, crashes.Data, limits: ["--res-url", server.Url, .. Run]);
                Assert.True(await third.ExitsWithin(StepLimit), third.Output);
                Assert.True(third.Printed("The release 1.0.2 failed to start: the game ended without a clean end before it was confirmed, in 2 starts in a row"), third.Output);
                Assert.Contains("The release 1.0.2 failed to start: the game ended without a clean end before it was confirmed, in 2 starts in a row", third.Output, StringComparison.Ordinal);
                Assert.Contains("App.Launch", third.Output, StringComparison.Ordinal);
                Assert.Equal(0, third.ExitCode);
                // The rolled back folder must equal the starting one file by file, with nothing
                // missing, changed or left over.
                Assert.Equal(Snapshot(start.Data), Snapshot(crashes.Data));
                Assert.Equal("1.0.2", FailedMark(crashes.Data));
                // Exactly one download over three starts: neither the second start nor the one
                // that rolls back may fetch the broken code again.
                Assert.Single(server.RequestsFor("Android/lzma/code.pakres"));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A data folder on a confirmed, downloaded 1.0.1.</summary>
    private async Task<Device> PrepareAsync(string dir)
    {
        var device = Device.Create(dir);
        using var server = Serve(releases.Good101, "1.0.1");
        using var run = HostProcess.Start(device.App, device.Scene, device.Data, limits: ["--res-url", server.Url, .. Run]);
        Assert.True(await run.ExitsWithin(StepLimit) && run.ExitCode == 0, run.Output);
        // Without the confirmation, later runs would begin with 1.0.1 still on trial, and a
        // rollback would not have a settled release to return to.
        Assert.Contains("The release 1.0.1 is confirmed", run.Output, StringComparison.Ordinal);
        return device;
    }

    /// <summary>What the good 1.0.3 leaves when nothing is killed.</summary>
    private async Task<SortedDictionary<string, string>> ReferenceAsync(Device start, string dir)
    {
        var device = Copy(start, dir);
        using var server = Serve(releases.Good103, "1.0.3");
        using var run = HostProcess.Start(device.App, device.Scene, device.Data, limits: ["--res-url", server.Url, .. Run]);
        Assert.True(await run.ExitsWithin(StepLimit) && run.ExitCode == 0, run.Output);
        return Snapshot(device.Data);
    }

    /// <summary>
    /// Returns null when the device recovered, otherwise a text with the problems and the host's
    /// output. The first start has to die at the point; the second runs without a kill, with the
    /// same server and limits, and has to finish the interrupted work.
    /// </summary>
    private async Task<string?> SurviveAsync(Point point, Device start, SortedDictionary<string, string> expected103, string dir)
    {
        var device = Copy(start, dir);
        using var server = Serve(point.Broken ? releases.Throws102 : releases.Good103, point.Broken ? "1.0.2" : "1.0.3");
        string[] limits = ["--res-url", server.Url, .. Run];
        var killAt = new KillAt(point.SystemCall, Path.Combine(device.Data, point.DataPath), point.Occurrence);
        using (var first = HostProcess.Start(device.App, device.Scene, device.Data, killAt, limits))
        {
            // 137 is 128 + 9, the exit code for a process ended by SIGKILL. Any other code means
            // the point was not reached, so the restart would prove nothing.
            if (!await first.ExitsWithin(StepLimit) || first.ExitCode != 137)
            {
                return "strace did not kill the host there:\n" + first.Output;
            }
        }

        using var second = HostProcess.Start(device.App, device.Scene, device.Data, limits: limits);
        if (!await second.ExitsWithin(StepLimit) || second.ExitCode != 0 || !second.Printed("App.Launch"))
        {
            return "the restart did not run the game to its end:\n" + second.Output;
        }

        var problems = new List<string>();
        // A broken release must leave the device as it was before the update; a good one must
        // leave what the undisturbed run left.
        var expected = point.Broken ? Snapshot(start.Data) : expected103;
        var actual = Snapshot(device.Data);
        // Compared in both directions: this line finds files that are missing or differ, the next
        // finds extra ones, such as a kept record under previous that was never deleted.
        problems.AddRange(expected.Where(e => !actual.TryGetValue(e.Key, out var crc) || crc != e.Value).Select(e => $"{e.Key} is not the release's"));
        problems.AddRange(actual.Keys.Where(k => !expected.ContainsKey(k)).Select(k => $"{k} is left behind"));
        if (point.Broken && FailedMark(device.Data) != "1.0.2")
        {
            problems.Add("the broken release is not marked: " + File.ReadAllText(Path.Combine(device.Data, "prefs.json")));
        }

        // The server outlives both starts, so the count includes the download made before the
        // kill; one is allowed, a second is a new fetch.
        if (point.Broken && server.RequestsFor("Android/lzma/code.pakres").Count() > 1)
        {
            problems.Add("the broken release's code was downloaded again");
        }

        return problems.Count == 0 ? null : string.Join("\n", problems) + "\n" + second.Output;
    }

    /// <summary>
    /// The record contains the server's address, so it can be built only after the server has
    /// started, and the statement is made from the very bytes served. The caller disposes the
    /// server.
    /// </summary>
    private static FaultServer Serve(string release, string version)
    {
        var server = FaultServer.Start(release);
        var record = Encoding.UTF8.GetBytes(RollbackReleases.RecordFor(version, server.Url));
        server.ServeBytes("Android/version.txt", record);
        server.ServeBytes("Android/release.txt", RollbackReleases.StatementFor(release, record));
        return server;
    }

    /// <summary>Every file of the persistent resource directory with its CRC; of the version record its version, of its statement its presence (each run has its own server).</summary>
    private static SortedDictionary<string, string> Snapshot(string data)
    {
        // Only the Android folder is covered. The preferences lie beside it and are checked
        // through FailedMark instead. Take a snapshot only when the host has exited, or files may
        // change during the walk.
        var root = Path.Combine(data, "Android");
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(root, path).Replace('\\', '/');
            // Matched by the last part of the name, so previous/version.txt is reduced to its
            // version just like version.txt.
            files[name] = Path.GetFileName(name) switch
            {
                "version.txt" => JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("version").GetString()!,

                // The statement signs the record, resUrl included; the launcher checks it against the record at every start.
                "release.txt" => "a release statement",
                _ => FileToCRC32.GetFileCRC32(path),
            };
        }

        return files;
    }

    /// <summary>
    /// The store keeps the mark as a string that itself holds JSON, hence the second parse. Null
    /// means the key is absent; a missing preferences file throws.
    /// </summary>
    private static string? FailedMark(string data)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        return prefs.RootElement.GetProperty("Strings").TryGetProperty(ResUpdate.FailedRelease.PreferencesKey, out var mark)
            ? JsonDocument.Parse(mark.GetString()!).RootElement.GetProperty("version").GetString()
            : null;
    }

    /// <summary>
    /// Copies the data only; the application folder is created anew, so parallel runs share no
    /// files.
    /// </summary>
    private static Device Copy(Device start, string dir)
    {
        var device = Device.Create(dir);
        SampleSources.CopyTree(start.Data, device.Data);
        return device;
    }

    private sealed record Device(string App, string Scene, string Data)
    {
        public static Device Create(string dir)
        {
            var app = Path.Combine(dir, "app");
            var scene = AppCopy.Create(app, "http://127.0.0.1:1/");
            // The data folder is only named here, not created: Copy fills it, or the first run of
            // the host does.
            return new Device(app, scene, Path.Combine(dir, "data"));
        }
    }
}
