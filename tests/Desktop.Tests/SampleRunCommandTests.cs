using System.Diagnostics;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// The sample's run as the README starts it, each its own process on a folder of its own, so the
/// class runs beside the tests that use this process's engine.
/// </summary>
[Collection(nameof(SampleRunCommandTests))]
public sealed class SampleRunCommandTests : IDisposable
{
    // A bound for a stuck run only: every step waits for the run's own line or its end, on a machine loaded or not.
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromMinutes(2);

    private readonly string _dir = TestFolders.Create("desktop-sample-run-");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Dotnet_run_of_the_sample_runs_the_game_headless_with_the_options_passed_through()
    {
        // The suite's build has built the sample; a build by "dotnet run" here could rewrite its releases
        // under the tests that run beside this one and read them.
        var root = SampleSources.RepoRoot;
        var result = DesktopProcess.Run("dotnet", ["run", "--no-build", "-c", BuiltSample.Configuration, "--project", Path.Combine(root, "samples", "Vantix"), "--", "--headless", "--fixed-step", "0.02",
            "--quit-on-log", "App.Launch", "--data", Path.Combine(_dir, "data")], display: null, TimeSpan.FromMinutes(3), workingDirectory: root);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains(result.Lines, l => l.StartsWith("[server] release 1.0.1 at http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("[info] data folder: " + Path.Combine(_dir, "data"), result.Lines);
        Assert.Contains(result.Lines, l => l.EndsWith("App.Launch", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--no-server" }, "http://127.0.0.1:8080/Android/version.txt")]
    [InlineData(new[] { "--res-url", "http://127.0.0.1:9/cdn" }, "http://127.0.0.1:9/cdn/Android/version.txt")]
    public void The_sample_run_leaves_its_server_off_when_asked_or_when_another_is_named(string[] args, string requested)
    {
        var result = SampleRun.Run(["--headless", "--fixed-step", "0.02", "--quit-on-log", "Download_Resouces_Url", "--data", Path.Combine(_dir, "data"), .. args], display: null);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain(result.Lines, l => l.StartsWith("[server]", StringComparison.Ordinal));
        Assert.EndsWith("Download_Resouces_Url:" + requested, result.Lines[^1]);
    }

    [Theory]
    [InlineData("fast")]
    [InlineData("-1")]
    public void A_server_rate_that_is_not_a_whole_number_of_bytes_is_a_usage_error(string rate)
    {
        var result = SampleRun.Run(["--headless", "--server-rate", rate, "--data", Path.Combine(_dir, "data")], display: null);

        Assert.Equal(Program.ExitUsage, result.ExitCode);
        Assert.Contains("--server-rate needs a whole number of bytes per second", Assert.Single(result.Lines));
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [Theory]
    [InlineData(Signals.Interrupt, "SIGINT")]
    [InlineData(Signals.Terminate, "SIGTERM")]
    public void Ctrl_C_and_SIGTERM_end_the_sample_run_while_its_server_serves(int signal, string name)
    {
        InterruptDisposition.LetChildrenTakeInterrupt();
        var start = new ProcessStartInfo(BuiltSample.Runner) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--headless", "--data", Path.Combine(_dir, "data") })
        {
            start.ArgumentList.Add(arg);
        }

        // Every line is read to the end, so a run that logs on never blocks on a full pipe; each step waits for its line.
        var launched = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var received = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var run = new Process { StartInfo = start };
        run.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.EndsWith("App.Launch", StringComparison.Ordinal) == true)
            {
                launched.TrySetResult();
            }
            else if (e.Data?.Contains(name + " received: the run ends after this frame.", StringComparison.Ordinal) == true)
            {
                received.TrySetResult();
            }
        };
        run.ErrorDataReceived += (_, _) => { };
        run.Start();
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        try
        {
            var exited = run.WaitForExitAsync();
            AssertSeenBeforeTheEnd(launched.Task, exited, "the run ended before the game started");
            Assert.Equal(0, Signals.Send(run.Id, signal));
            AssertSeenBeforeTheEnd(received.Task, exited, "the run ended without taking the signal");
            Assert.True(run.WaitForExit(ProcessLimit), "the run went on after the signal");
        }
        finally
        {
            if (!run.HasExited)
            {
                run.Kill(entireProcessTree: true);
            }
        }
    }

    private static void AssertSeenBeforeTheEnd(Task line, Task exited, string otherwise)
    {
        var first = Task.WhenAny(line, exited).WaitAsync(ProcessLimit).GetAwaiter().GetResult();
        Assert.True(first == line, otherwise);
    }
}
