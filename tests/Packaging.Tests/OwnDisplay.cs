using System.Diagnostics;

namespace Packaging.Tests;

/// <summary>
/// An X display for the player build's window: an Xvfb server of the test's own, so that its window
/// covers none that other test runs draw and read back on a shared display; else DISPLAY when it answers.
/// </summary>
internal sealed class OwnDisplay : IDisposable
{
    public const string NoDisplayReason = "No display: Xvfb is not installed (apt-get install xvfb) and DISPLAY does not answer.";

    private readonly Process? server;

    private OwnDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The value for DISPLAY, e.g. ":99".</summary>
    public string Name { get; }

    public static bool CanHaveOne => !OperatingSystem.IsLinux() || FindXvfb() != null || SharedAnswers();

    public static OwnDisplay Open()
    {
        if (!OperatingSystem.IsLinux() || FindXvfb() is not { } xvfb)
        {
            return new OwnDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? "", null);
        }

        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        // With -displayfd the server prints its display number once it accepts connections.
        var number = process.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb reported its display number");
        return new OwnDisplay(":" + number!.Trim(), process);
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit();
        }

        server?.Dispose();
    }

    private static bool SharedAnswers() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display && Desktop.DisplayProbe.Answers(display);

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);
}

/// <summary>A test that opens a window; skipped, saying why, only where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OwnDisplay.CanHaveOne)
        {
            Skip = OwnDisplay.NoDisplayReason;
        }
    }
}
