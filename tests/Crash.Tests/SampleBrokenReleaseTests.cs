/*
 * Plays the built sample's releases through real host runs and checks the printed lines, the
 * installed version and the server's request log. Device holds one application copy, one data
 * folder and one server for a whole test, and Serve replaces the release on that running server
 * between starts. The order of the starts matters, since each one continues from the data folder
 * the one before left: 1.0.1 has to be confirmed before 1.0.2 is served, or there is nothing to
 * fall back to. RunAsync makes a complete run that must end cleanly, while the stop test drives
 * the process itself.
 */
using System.Text;
using Crash.Tests.Support;
using Pack.Build;
using Tests.Shared;

namespace Crash.Tests;

/// <summary>
/// The sample's own releases on one device, each start a real host: 1.0.1, then the broken 1.0.2 (its
/// App.Launch throws), then a fix. The device is back on 1.0.1 in the run that failed, shows the line,
/// never fetches 1.0.2 again, and takes the fix.
/// </summary>
public sealed class SampleBrokenReleaseTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromMinutes(3);
    /// <summary>
    /// At 0.1 s a frame, the 11 s after the launch are about 110 quick frames, enough for a release
    /// to be confirmed before the run ends.
    /// </summary>
    private static readonly string[] Run = ["--fixed-step", "0.1", "--quit-on-log", "App.Launch", "--quit-after", "11"];

    [Fact]
    public async Task The_broken_release_is_rolled_back_in_the_same_run_shown_never_fetched_again_and_the_fix_installs()
    {
        var root = TestFolders.Create("sample-broken-");
        try
        {
            // Disposed when the try block is left, so the server has stopped before the finally
            // block deletes the folder it serves.
            using var device = new Device(root);
            var (app, scene, data, served, server) = device;
            var limits = device.Limits;

            Assert.Contains("The release 1.0.1 is confirmed", await RunAsync(app, scene, data, limits), StringComparison.Ordinal);

            Serve(server, served, BuiltSample.Release("1.0.2"), "1.0.2");
            // RunAsync demands exit code 0, so failure, rollback, restart and the resumed game
            // must all fit into this one run and its output.
            var failed = await RunAsync(app, scene, data, limits);
            Assert.Contains("The release 1.0.2 failed to start: App.Launch failed (release 1.0.2 is broken on purpose)", failed, StringComparison.Ordinal);
            Assert.Contains("The host restarts to run the previous release.", failed, StringComparison.Ordinal);
            Assert.Contains("The update could not start; the game is back on the previous release.", failed, StringComparison.Ordinal);
            Assert.Equal("1.0.1", InstalledVersion(data));

            var again = await RunAsync(app, scene, data, limits);
            Assert.Contains("The server serves the release 1.0.2, which failed on this device", again, StringComparison.Ordinal);
            // The log spans the three runs so far, so fetching the broken code again, in the
            // failing run or in this one, would break the count.
            Assert.Single(server.RequestsFor("Android/lzma/code.pakres"));
            Assert.Equal("1.0.1", InstalledVersion(data));

            // Needs a version other than 1.0.2, which this device now refuses.
            Serve(server, served, BuildFix(Path.Combine(root, "fix")), "1.0.3");
            var fixedRun = await RunAsync(app, scene, data, limits);
            Assert.Contains("The release 1.0.3 is confirmed", fixedRun, StringComparison.Ordinal);
            Assert.Equal("1.0.3", InstalledVersion(data));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_stop_signal_to_a_host_that_restarted_itself_ends_the_restarted_game_too()
    {
        var root = TestFolders.Create("sample-restart-stop-");
        try
        {
            using var device = new Device(root);
            var (app, scene, data, served, server) = device;
            // Confirms 1.0.1 first, so that the broken release has something to roll back to.
            await RunAsync(app, scene, data, device.Limits);

            // A service manager stops the process it started; the game now runs in the host that one restarted.
            Serve(server, served, BuiltSample.Release("1.0.2"), "1.0.2");
            // Runs at the real pace, without the fixed step, so the game is still running when the
            // signal comes.
            using var run = HostProcess.Start(app, scene, data, limits: ["--res-url", server.Url, "--quit-after", "120"]);
            const string restarts = "The host restarts to run the previous release.";
            // Waits for a launch printed after the restart line; one printed by the broken start
            // before it must not trigger the signal.
            Assert.True(await run.PrintsAfterWithin(restarts, "App.Launch", StepLimit), run.Output);
            run.Signal(15);

            Assert.True(await run.ExitsWithin(StepLimit), run.Output);
            Assert.Equal(0, run.ExitCode);
            // Exit code 0 alone would not prove the signal arrived, because the 120 s limit also
            // ends the run within the three minutes waited. The line must follow the restart, so
            // it comes from the restarted game.
            Assert.True(await run.PrintsAfterWithin(restarts, "SIGTERM received: the run ends after this frame.", StepLimit), run.Output);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A fresh app copy and data folder under <c>root</c>, fed by a server of its own that serves 1.0.1.</summary>
    private sealed class Device : IDisposable
    {
        public Device(string root)
        {
            App = Path.Combine(root, "app");
            Scene = AppCopy.Create(App, "http://127.0.0.1:1/");
            Data = Path.Combine(root, "data");
            Served = Path.Combine(root, "served");
            Server = FaultServer.Start(Served);
            // Comes last because the record it serves contains the address of the started server.
            Serve(Server, Served, BuiltSample.Release("1.0.1"), "1.0.1");
        }

        public string App { get; }

        public string Scene { get; }

        public string Data { get; }

        public string Served { get; }

        public FaultServer Server { get; }

        public string[] Limits => ["--res-url", Server.Url, .. Run];

        public void Deconstruct(out string app, out string scene, out string data, out string served, out FaultServer server) =>
            (app, scene, data, served, server) = (App, Scene, Data, Served, Server);

        public void Dispose() => Server.Dispose();
    }

    /// <summary>
    /// Returns the whole output only after a clean exit, so callers can search it and read the data
    /// folder while no host is writing there.
    /// </summary>
    private static async Task<string> RunAsync(string app, string scene, string data, string[] limits)
    {
        using var run = HostProcess.Start(app, scene, data, limits: limits);
        Assert.True(await run.ExitsWithin(StepLimit) && run.ExitCode == 0, run.Output);
        return run.Output;
    }

    /// <summary>Lays a release over the served folder (its files replace those of the one before) and serves its record.</summary>
    private static void Serve(FaultServer server, string served, string release, string version)
    {
        // The files go in before the record that announces them. The statement below is made from
        // the same byte array that is served as the record, since a record differing from its
        // statement is refused.
        SampleSources.CopyTree(release, served);
        var record = Encoding.UTF8.GetBytes($$"""{"version":"{{version}}","resUrl":"{{server.Url}}"}""");
        server.ServeBytes("Android/version.txt", record);
        server.ServeBytes("Android/release.txt", RollbackReleases.StatementFor(release, record));
    }

    /// <summary>The fix: the shipped game's code with a new text, as 1.0.3.</summary>
    private static string BuildFix(string dir)
    {
        var sources = Path.Combine(dir, "src");
        // Works on a copy, so the edited text does not reach the sources other tests build from.
        SampleSources.CopyTree(BuiltSample.Sources, sources);
        File.WriteAllText(Path.Combine(sources, "PreLoads", "Config", "Notes.txt"), "release 1.0.3, the fix");
        var result = new ReleaseBuilder(new ReleaseOptions(sources, SampleSources.RulesFile, "1.0.3", "http://127.0.0.1:1/", Path.Combine(dir, "release"), BuiltSample.SigningKey)).Build();
        // The parent of the server folder is returned because Serve lays a release over the served
        // root, where paths begin with Android.
        return Path.GetDirectoryName(result.ServerDir)!;
    }

    /// <summary>
    /// Reads the record on disk, not the host's output, and throws if no version is installed.
    /// </summary>
    private static string InstalledVersion(string data) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Android", "version.txt"))).RootElement.GetProperty("version").GetString()!;
}
