using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Runs the frame loop without a window: at the window's pace, or, unpaced, one frame after the other
/// for runs whose frames advance by a fixed step.
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1.0 / WindowHost.FramesPerSecond);
    private readonly Stopwatch _clock = new();
    private readonly bool _paced;
    private TimeSpan _previous;

    public HeadlessHost(Vector2 screenSize, bool paced = true)
    {
        _paced = paced;
        Device.ScreenWidth = (int)screenSize.X;
        Device.ScreenHeight = (int)screenSize.Y;
    }

    public bool CloseRequested => false;

    public float BeginFrame()
    {
        if (!_clock.IsRunning)
        {
            _clock.Start();
            return 0f;
        }

        var wait = _previous + FrameInterval - _clock.Elapsed;
        if (_paced && wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }

        var now = _clock.Elapsed;
        var seconds = (float)(now - _previous).TotalSeconds;
        _previous = now;
        return seconds;
    }

    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath != null)
        {
            throw new InvalidOperationException("A headless run has no frame to picture.");
        }
    }

    public void Dispose()
    {
    }
}
