using System.Diagnostics;
using Tests.Shared;

namespace Crash.Tests.Support;

/// <summary>
/// One run of the headless host on a data directory, its output kept line by line. Optionally under
/// strace, which kills it with SIGKILL on the first call of a system call on a given path, before that
/// call takes effect: a kill landed exactly between two file operations, with nothing added to the host.
/// </summary>
internal sealed partial class HostProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly List<(string Fragment, TaskCompletionSource Seen)> waiters = [];
    private readonly TaskCompletionSource exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource lineAdded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private HostProcess(ProcessStartInfo start)
    {
        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Exited += (_, _) => exited.TrySetResult();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines);
            }
        }
    }

    /// <summary>Runs the host for 300 s of frame time, or with <paramref name="limits"/> instead (options that end or pace the run).</summary>
    public static HostProcess Start(string app, string scene, string data, KillAt? killAt = null, IReadOnlyList<string>? limits = null)
    {
        InterruptDisposition.LetChildrenTakeInterrupt();
        string[] host = [BuiltSample.Host, "--headless", .. limits ?? ["--quit-after", "300"], "--app", app, "--data", data, "--scene", scene];
        var start = new ProcessStartInfo(killAt == null ? host[0] : "strace")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = app,
        };
        if (killAt is { } kill)
        {
            foreach (var arg in (string[])["-f", "-qq", "-o", "/dev/null", "-P", kill.Path, "-e", "trace=" + kill.SystemCall, "-e", $"inject={kill.SystemCall}:signal=KILL:when={kill.Occurrence}"])
            {
                start.ArgumentList.Add(arg);
            }

            start.ArgumentList.Add(host[0]);
        }

        foreach (var arg in host[1..])
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("DISPLAY");
        return new HostProcess(start);
    }

    public bool Printed(string fragment)
    {
        lock (lines)
        {
            return lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
        }
    }

    /// <summary>Waits for the process to end by itself; false when it was still running at the deadline.</summary>
    public async Task<bool> ExitsWithin(TimeSpan deadline) => await Task.WhenAny(exited.Task, Task.Delay(deadline)) == exited.Task;

    public int ExitCode => process.ExitCode;

    /// <summary>Asks the process to stop, as a service manager or a terminal would.</summary>
    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"signal {signal} could not be sent to {process.Id}");
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    /// <summary>Waits for a line holding the fragment; false when the process ended or the deadline passed first.</summary>
    public async Task<bool> PrintsWithin(string fragment, TimeSpan deadline)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (lines)
        {
            if (lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
            {
                return true;
            }

            waiters.Add((fragment, seen));
        }

        await Task.WhenAny(seen.Task, exited.Task, Task.Delay(deadline));
        return Printed(fragment);
    }

    /// <summary>Waits for a line holding <paramref name="fragment"/> after one holding <paramref name="earlier"/>; false when the process ended or the deadline passed first.</summary>
    public async Task<bool> PrintsAfterWithin(string earlier, string fragment, TimeSpan deadline)
    {
        var late = Task.Delay(deadline);
        while (true)
        {
            Task next;
            lock (lines)
            {
                var from = lines.FindIndex(l => l.Contains(earlier, StringComparison.Ordinal));
                if (from >= 0 && lines.Skip(from + 1).Any(l => l.Contains(fragment, StringComparison.Ordinal)))
                {
                    return true;
                }

                next = lineAdded.Task;
            }

            if (await Task.WhenAny(next, exited.Task, late) != next)
            {
                return false;
            }
        }
    }

    /// <summary>SIGKILL, then waits until the process is gone.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync();
    }

    private void Keep(string? line)
    {
        if (line != null)
        {
            lock (lines)
            {
                lines.Add(line);
                lineAdded.TrySetResult();
                lineAdded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                foreach (var waiter in waiters.Where(w => line.Contains(w.Fragment, StringComparison.Ordinal)))
                {
                    waiter.Seen.TrySetResult();
                }
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }
}

/// <summary>Where strace kills the host: the <see cref="Occurrence"/>th <see cref="SystemCall"/> whose first path argument is <see cref="Path"/>.</summary>
internal sealed record KillAt(string SystemCall, string Path, int Occurrence = 1);
