/*
 * Starts a program, merges its standard output and error into one text, and returns that with the
 * exit code. RunDesktop supplies the executable beside the tests and a three-minute default
 * deadline, then hands over to Run. The two streams are read by callbacks that share one buffer,
 * which also serves as their lock.
 */
using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

/// <summary>Runs a command to its end within a deadline and keeps what it printed.</summary>
public sealed record ProcessResult(int ExitCode, string Output)
{
    /// <summary>
    /// Trimming also removes the '\r' that Windows line endings leave after splitting on '\n'.
    /// </summary>
    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

public static class DesktopProcess
{
    /// <summary>The built executable beside the tests (copied there by the project reference).</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Desktop.exe" : "Desktop");

    public static ProcessResult RunDesktop(IEnumerable<string> args, string? display, TimeSpan? deadline = null) =>
        Run(Executable, args, display, deadline ?? TimeSpan.FromMinutes(3));

    /// <summary>Runs with DISPLAY set to <paramref name="display"/>, or with no display at all when null.</summary>
    public static ProcessResult Run(string fileName, IEnumerable<string> args, string? display, TimeSpan deadline, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Removed in both cases, so an inherited Wayland session cannot be picked instead of the
        // display given here.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        // Both pipes are drained while the program runs; a full, unread pipe would block it until
        // the deadline.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(deadline))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} {string.Join(' ', args)} did not finish within {deadline}; it printed:\n{output}");
        }

        // The wait with a deadline can return before the last output callbacks have run; this
        // overload also waits for both streams to end.
        process.WaitForExit();
        lock (output)
        {
            return new ProcessResult(process.ExitCode, output.ToString());
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line == null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
