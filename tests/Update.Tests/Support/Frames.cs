using Engine;

namespace Update.Tests.Support;

public static class Frames
{
    public static int Count { get; private set; }

    public static void Step()
    {
        Count++;
        FrameLoop.Step(0.1f);
    }

    /// <summary>Steps frames until the condition holds; the short pause between frames lets loopback I/O finish.</summary>
    public static void StepUntil(Func<bool> condition, int timeoutMs = 20000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Step();
            if (condition())
            {
                return;
            }

            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException("condition not met in time");
            }

            Thread.Sleep(5);
        }
    }
}
