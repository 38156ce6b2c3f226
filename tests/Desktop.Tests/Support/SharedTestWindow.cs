using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The one native window of the test process. Opening and closing windows over and over in one process
/// crashes the windowing layer now and then, so it opens once, on first use, and stays until the process ends.
/// </summary>
public static class SharedTestWindow
{
    private static readonly object Gate = new();
    private static bool _open;

    public static void Ensure(VirtualDisplay display)
    {
        lock (Gate)
        {
            if (_open)
            {
                return;
            }

            NativeEnvironment.Set("DISPLAY", display.Name);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow((int)RenderWindow.Size.X, (int)RenderWindow.Size.Y, "render test");
            Assert.True(Raylib.IsWindowReady(), "the test window did not open");
            _open = true;
        }
    }
}
