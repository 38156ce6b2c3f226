using Engine;

namespace Desktop;

/// <summary>Runs frames on a host until it closes or the frame time asked for has passed.</summary>
public static class GameLoop
{
    /// <summary>Returns the number of frames run.</summary>
    public static int Run(IFrameHost host, float? quitAfterSeconds, string? screenshotPath)
    {
        var elapsed = 0.0;
        var frames = 0;
        while (true)
        {
            var seconds = host.BeginFrame();
            FrameLoop.Step(seconds);
            elapsed += seconds;
            frames++;
            var last = host.CloseRequested || (quitAfterSeconds is { } limit && elapsed >= limit);
            host.EndFrame(last ? screenshotPath : null);
            if (last)
            {
                return frames;
            }
        }
    }
}
