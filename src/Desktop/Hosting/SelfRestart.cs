using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Starts the host again with the same command line and waits for it, handing on its exit code: the new
/// process loads the release the launcher rolled back to. Its output goes where this one's goes.
/// </summary>
public static partial class SelfRestart
{
    private const int Interrupt = 2;
    private const int Terminate = 15;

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
        using var interrupt = ForwardTo(restarted, PosixSignal.SIGINT, Interrupt);
        using var terminate = ForwardTo(restarted, PosixSignal.SIGTERM, Terminate);
        restarted.WaitForExit();
        return restarted.ExitCode;
    }

    /// <summary>
    /// A service manager stops the process it started, this one: the signal goes on to the restarted host, which
    /// ends after a whole frame, instead of ending this one and leaving the game running without it.
    /// </summary>
    private static PosixSignalRegistration? ForwardTo(Process restarted, PosixSignal signal, int number) =>
        OperatingSystem.IsWindows()
            ? null
            : PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                if (!restarted.HasExited)
                {
                    kill(restarted.Id, number);
                }
            });

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
