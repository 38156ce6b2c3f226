using Engine;
using Tests.Shared;

namespace Resources.Tests.Support;

/// <summary>
/// A fresh engine per test, its own folders for the persistent and shipped bundle directories,
/// background reads run inline (their results still reach the frame loop on the next frame) and
/// the log captured.
/// </summary>
public abstract class ResourcesTestBase : IDisposable
{
    protected ResourcesTestBase()
    {
        EngineRuntime.Reset();
        BackgroundReads.RunInline = true;
        TempDir = TestFolders.Create("resources-tests-");
        PersistentDir = Path.Combine(TempDir, "persistent", "Android") + "/";
        StreamDir = Path.Combine(TempDir, "streaming", "Android") + "/";
        Directory.CreateDirectory(PersistentDir);
        Directory.CreateDirectory(StreamDir);
        AppPaths.PersistentDataPath = Path.Combine(TempDir, "persistent");
        AppPaths.StreamingAssetsPath = Path.Combine(TempDir, "streaming");
        LogCapture = new CaptureLogSink();
    }

    protected string TempDir { get; }

    protected string PersistentDir { get; }

    protected string StreamDir { get; }

    protected CaptureLogSink LogCapture { get; }

    protected static void Step(int frames = 1, float seconds = 0.1f)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.Step(seconds);
        }
    }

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

    public void Dispose()
    {
        LogCapture.Dispose();
        EngineRuntime.Reset();
        BackgroundReads.RunInline = false;
        Directory.Delete(TempDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
