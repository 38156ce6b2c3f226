/*
 * Resets the static engine state around each test, points the application paths into a temporary
 * folder and captures the log, so that derived tests can step frames by hand and then read what
 * was logged.
 */
using Engine;
using Tests.Shared;

namespace Engine.Tests;

/// <summary>Gives every test a fresh engine and its own temporary folders.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineRuntime.Reset();
        TempDir = TestFolders.Create("engine-tests-");
        // Set after the reset; a test that resets the engine itself sets the path again.
        AppPaths.PersistentDataPath = Path.Combine(TempDir, "persistent");
        AppPaths.StreamingAssetsPath = Path.Combine(TempDir, "streaming");
        LogCapture = new CaptureLogSink();
    }

    protected string TempDir { get; }

    protected CaptureLogSink LogCapture { get; }

    protected static void Frames(int count, float seconds = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            FrameLoop.Step(seconds);
        }
    }

    public void Dispose()
    {
        LogCapture.Dispose();
        EngineRuntime.Reset();
        Directory.Delete(TempDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
