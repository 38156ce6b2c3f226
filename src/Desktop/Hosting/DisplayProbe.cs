using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Tells beforehand whether a window can open: the window library crashes the process instead of
/// failing when there is no X server, so on Linux the server is asked first.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a window can open, else the reason why not, as one line.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "" : " (Wayland needs its X server, DISPLAY)";
            return $"No display: DISPLAY is not set{wayland}; use --headless to run without a window.";
        }

        return Answers(display)
            ? null
            : $"No display: the X server at DISPLAY={display} does not answer; use --headless to run without a window.";
    }

    /// <summary>Whether the X server named like DISPLAY (":99") accepts a connection.</summary>
    public static bool Answers(string display)
    {
        // The library stays loaded: the window library loads it again anyway.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return false;
        }

        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(library, "XOpenDisplay"));
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(library, "XCloseDisplay"));
        var name = Marshal.StringToHGlobalAnsi(display);
        try
        {
            var connection = open(name);
            if (connection == IntPtr.Zero)
            {
                return false;
            }

            close(connection);
            return true;
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
