using Engine;

namespace Desktop;

/// <summary>Runs frames on a host until it closes or a limit of the run is reached.</summary>
public static class GameLoop
{
    /// <summary>How long one frame of a fixed-step run waits at most for the engine's background reads.</summary>
    public static readonly TimeSpan PendingReadWait = TimeSpan.FromSeconds(10);

    /// <summary>Returns the number of frames run.</summary>
    public static int Run(IFrameHost host, LoopLimits limits, string? screenshotPath)
    {
        using var watch = limits.QuitOnLog is { } text ? new LogWatch(text) : null;
        var elapsed = 0.0;
        var frames = 0;
        while (true)
        {
            var real = host.BeginFrame();
            var seconds = real;
            if (limits.FixedStep is { } step)
            {
                // Game time runs ahead of the clock here, so reads get the real time they need before the frame that waits for them.
                seconds = frames == 0 ? 0f : step;
                BackgroundReads.WaitForPending(PendingReadWait);
            }

            FrameLoop.Step(seconds);
            elapsed += seconds;
            frames++;
            var last = host.CloseRequested
                || (limits.QuitAfterSeconds is { } limit && elapsed >= limit)
                || watch?.Seen == true;
            host.EndFrame(last ? screenshotPath : null);
            if (last)
            {
                return frames;
            }
        }
    }
}
