using System.Diagnostics;

namespace Desktop;

/// <summary>
/// Starts the host again with the same command line and waits for it, handing on its exit code: the new
/// process loads the release the launcher rolled back to. Its output goes where this one's goes.
/// </summary>
public static class SelfRestart
{
    public static int Run(IReadOnlyList<string> args)
    {
        var beside = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Desktop.exe" : "Desktop");
        var start = File.Exists(beside)
            ? new ProcessStartInfo(beside)
            : new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { ArgumentList = { typeof(SelfRestart).Assembly.Location } };
        start.UseShellExecute = false;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        Console.Out.Flush();
        using var restarted = Process.Start(start) ?? throw new InvalidOperationException("the host could not start itself again");
        restarted.WaitForExit();
        return restarted.ExitCode;
    }
}
