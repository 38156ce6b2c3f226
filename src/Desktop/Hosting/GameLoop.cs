using Engine;

namespace Desktop;

/// <summary>Runs frames on a host until it closes or a limit of the run is reached.</summary>
public static class GameLoop
{
    /// <summary>How long one frame of a fixed-step run waits at most for the engine's background reads.</summary>
    public static readonly TimeSpan PendingReadWait = TimeSpan.FromSeconds(10);

    // Frame times are single precision: fifty steps of 0.02 s make 1 s within this.
    private const double Rounding = 1e-6;

    /// <summary>Returns the number of frames run.</summary>
    public static int Run(IFrameHost host, LoopLimits limits, string? screenshotPath)
    {
        using var watch = limits.QuitOnLog is { } text ? new LogWatch(text) : null;

        // With a log line to wait for, the frame time to run counts from the frame in which it appears.
        var limit = limits.QuitAfterSeconds ?? (watch == null ? double.PositiveInfinity : 0.0);
        var counting = watch == null;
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
            frames++;
            if (counting)
            {
                elapsed += seconds;
            }
            else if (watch!.Seen)
            {
                counting = true;
            }

            var last = host.CloseRequested || (counting && elapsed + Rounding >= limit);
            host.EndFrame(last ? screenshotPath : null);
            if (last)
            {
                return frames;
            }
        }
    }
}
