using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The X display window tests draw on: the one in DISPLAY when it answers, else an Xvfb server of
/// our own on a display number it picks itself, stopped when the test process ends. One for the
/// whole process, as the test window drawn on it stays open until then too.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly Lazy<VirtualDisplay> SharedDisplay = new(Open);

    private readonly Process? _server;

    private VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || (!string.IsNullOrEmpty(existing) && DisplayProbe.Answers(existing)))
        {
            Name = existing ?? "";
            return;
        }

        // Where none can be had the window tests skip themselves; the headless ones in the collection still run.
        if (FindXvfb() is not { } xvfb)
        {
            Name = "";
            return;
        }

        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();

        // With -displayfd the server prints its display number once it accepts connections.
        var number = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number))
        {
            throw new InvalidOperationException("Xvfb started but did not report a display number.");
        }

        Name = ":" + number.Trim();
    }

    public static VirtualDisplay Shared => SharedDisplay.Value;

    /// <summary>The value for DISPLAY, e.g. ":99".</summary>
    public string Name { get; }

    public const string NoDisplayReason = "No display: DISPLAY does not answer and Xvfb is not installed (apt-get install xvfb).";

    /// <summary>Whether window tests can run here at all (other systems always have a desktop); decided before any test starts.</summary>
    public static bool CanHaveOne
    {
        get
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            return !OperatingSystem.IsLinux() || (!string.IsNullOrEmpty(existing) && DisplayProbe.Answers(existing)) || FindXvfb() != null;
        }
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server?.Dispose();
    }

    private static VirtualDisplay Open()
    {
        var display = new VirtualDisplay();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();
        return display;
    }

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);
}

/// <summary>Programs opening a window, run one at a time so that no other window covers theirs while they take a screenshot.</summary>
[CollectionDefinition(Name)]
public sealed class WindowProcessCollection
{
    public const string Name = "window processes";
}

/// <summary>A test that needs a window; skipped, saying why, only where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.CanHaveOne)
        {
            Skip = VirtualDisplay.NoDisplayReason;
        }
    }
}
