using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>POSIX signals sent to a process, as a terminal's Ctrl+C or a service manager would.</summary>
internal static partial class Signals
{
    public const int Interrupt = 2;
    public const int Terminate = 15;

    private const long IgnoredHandler = 1;

    public static int Send(int pid, int signal) => kill(pid, signal);

    /// <summary>
    /// A test run started from a background shell ignores Ctrl+C, and children inherit that, so a
    /// program under test would never see the signal; its children get the default instead.
    /// </summary>
    public static void LetChildrenTakeInterrupt()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // struct sigaction starts with the handler on Linux; the rest of the buffer covers its mask and flags.
        var current = new byte[256];
        if (sigaction(Interrupt, IntPtr.Zero, current) == 0 && BitConverter.ToInt64(current, 0) == IgnoredHandler)
        {
            signal(Interrupt, IntPtr.Zero);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sigaction(int sig, IntPtr act, [Out] byte[] oldact);

    [LibraryImport("libc", SetLastError = true)]
    private static partial IntPtr signal(int sig, IntPtr handler);
}
