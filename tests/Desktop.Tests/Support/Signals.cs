using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>POSIX signals sent to a process, as a terminal's Ctrl+C or a service manager would.</summary>
internal static partial class Signals
{
    public const int Interrupt = 2;
    public const int Terminate = 15;

    public static int Send(int pid, int signal) => kill(pid, signal);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
