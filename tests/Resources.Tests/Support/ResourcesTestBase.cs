using Engine;
using Tests.Shared;

namespace Resources.Tests.Support;

/// <summary>
/// A sandbox with the persistent and shipped bundle directories made and background reads run inline (their
/// results still reach the frame loop on the next frame), and the frame helpers the resource tests use.
/// </summary>
public abstract class ResourcesTestBase() : Sandbox("resources-tests-", resourceFolders: true, inlineReads: true)
{
    protected static void Step(int frames = 1, float seconds = 0.1f) => Frames(frames, seconds);

    /// <summary>For the few tests that use real background reads: frames until the condition holds, bounded.</summary>
    protected static void StepUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException("condition not met in time");
            }

            FrameLoop.Step(0.01f);
            Thread.Sleep(2);
        }
    }
}
