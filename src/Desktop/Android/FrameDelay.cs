using Engine;

namespace Desktop;

/// <summary>Runs an action at the start of a later frame, counted through the main-thread hand-over.</summary>
internal static class FrameDelay
{
    public static void Run(int frames, Action action)
    {
        if (frames <= 0)
        {
            action();
            return;
        }

        // The hand-over runs only what was queued before the frame began, so each re-post is one frame.
        MainThread.Post(() => Run(frames - 1, action));
    }
}
