using System.Runtime.InteropServices;

namespace Tests.Shared;

/// <summary>
/// A test run started from a background shell ignores Ctrl+C, and the programs it starts inherit
/// that, so a host under test would never see the signal; they get its default action instead.
/// </summary>
public static partial class InterruptDisposition
{
    private const int Interrupt = 2;
    private const long IgnoredHandler = 1;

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
    private static partial int sigaction(int sig, IntPtr act, [Out] byte[] oldact);

    [LibraryImport("libc", SetLastError = true)]
    private static partial IntPtr signal(int sig, IntPtr handler);
}
