/*
 * Starts a program, gathers both its output streams into one text and waits up to ten minutes for
 * it to end. Run does the work; Dotnet calls it with an environment that CleanDotnetEnvironment
 * has stripped. A non-zero exit code is only reported in the Result, so a caller that needs
 * success must chain Succeeded.
 */
using System.Diagnostics;

namespace Packaging.Tests;

/// <summary>A program run to its end, as a studio runs it from a shell, with what it printed.</summary>
internal static class Command
{
    public sealed record Result(int ExitCode, string Output)
    {
        public Result Succeeded(string what)
        {
            Assert.True(ExitCode == 0, $"{what} ended with {ExitCode}:\n{Output}");
            return this;
        }
    }

    /// <summary>
    /// The dotnet CLI without what the test run's own dotnet set for its children, and without build
    /// servers, which would outlive the command and hold its output open.
    /// </summary>
    public static Result Dotnet(string workingDirectory, params string[] args) =>
        Run("dotnet", workingDirectory, CleanDotnetEnvironment, args);

    public static Result Run(string fileName, string workingDirectory, Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var start = new ProcessStartInfo(fileName)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Start's Environment begins as a copy of this process's variables, so the callback can
        // remove inherited ones as well as add its own.
        environment(start.Environment);
        using var process = new Process { StartInfo = start };
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{fileName} {string.Join(' ', args)} did not end:\n{output}");
        }

        // The wait with a timeout can return while output is still being delivered; this one also
        // waits for both streams to end, so the Result holds the last lines.
        process.WaitForExit();
        lock (output)
        {
            return new Result(process.ExitCode, output.ToString());
        }
    }

    public static void CleanDotnetEnvironment(IDictionary<string, string?> environment)
    {
        // The names are copied to a list first, because the loop removes from the collection it
        // would be reading.
        foreach (var name in environment.Keys.Where(IsTestRunVariable).ToList())
        {
            environment.Remove(name);
        }

        // Set only after the removal: MSBUILDDISABLENODEREUSE matches the MSBuild prefix itself
        // and would be dropped.
        environment["DOTNET_NOLOGO"] = "1";
        environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        environment["DOTNET_SKIP_FIRST_TIME_EXPERIENCE"] = "1";
        environment["MSBUILDDISABLENODEREUSE"] = "1";
        environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        environment["UseSharedCompilation"] = "false";
    }

    private static bool IsTestRunVariable(string name) =>
        name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("TESTINGPLATFORM", StringComparison.OrdinalIgnoreCase)
        || name is "DOTNET_HOST_PATH" or "DOTNET_CLI_TELEMETRY_SESSIONID";

    private static void Append(System.Text.StringBuilder output, string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is null)
        {
            return;
        }

        // The two streams are read concurrently, and StringBuilder is not thread-safe.
        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
