namespace Engine;

/// <summary>Returns the whole engine to its start state: used between test cases and before a fresh start-up.</summary>
public static class EngineRuntime
{
    /// <summary>Raised at the end of <see cref="Reset"/> so other engine parts (bundles, resources) drop their state too.</summary>
    public static event Action? Resetting;

    public static void Reset()
    {
        // The caller may be a new frame-loop thread (a fresh start-up, the next test case).
        FrameLoopThread.Forget();
        FrameLoop.Reset();
        Scene.Reset();

        // Destroying the scene runs OnDestroy callbacks, which may start tasks or invocations of their own.
        FrameLoop.Reset();
        MainThread.Clear();
        Time.Reset();
        Device.Reset();
        AppPaths.Reset();
        Preferences.Reset();
        Input.Reset();
        PointerInput.Reset();
        NetworkClock.Reset();
        Resetting?.Invoke();
    }
}
