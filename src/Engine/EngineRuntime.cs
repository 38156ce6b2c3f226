namespace Engine;

/// <summary>Returns the whole engine to its start state: used between test cases and before a fresh start-up.</summary>
public static class EngineRuntime
{
    /// <summary>
    /// Raised at the end of <see cref="Reset"/>, once the engine is back at its start state: the layer above
    /// (the framework) hooks its own ordered reset here, once, and no engine part does.
    /// </summary>
    public static event Action? Resetting;

    /// <summary>
    /// In this order: the recorded frame-loop thread (the caller may be a new one: a fresh start-up, the next test
    /// case), the frame loop and the scene (whose destruction may start tasks, so the loop is cleared
    /// again), queued main-thread work, the clocks and devices, the stores and inputs, then what the engine holds
    /// for the scene's code (background reads, open bundles, built-in assets, hot-update metadata, the Java
    /// activity), and last the layer above.
    /// </summary>
    public static void Reset()
    {
        FrameLoopThread.Forget();
        FrameLoop.Reset();
        Scene.Reset();
        FrameLoop.Reset();
        MainThread.Clear();
        Time.Reset();
        Device.Reset();
        AppPaths.Reset();
        Preferences.Reset();
        Input.Reset();
        PointerInput.Reset();
        NetworkClock.Reset();
        BackgroundReads.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        BuiltinResources.Reset();
        HotUpdateRuntime.ForgetMetadata();
        JavaBridge.RegisterActivity(null);
        Resetting?.Invoke();
    }
}
