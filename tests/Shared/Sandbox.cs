using Engine;

namespace Tests.Shared;

/// <summary>
/// A fresh engine per test, its own temporary folder holding the persistent data and streaming assets
/// directories, and the log captured; the engine is reset again and the folder removed at the end.
/// </summary>
public abstract class Sandbox : IDisposable
{
    /// <param name="prefix">The start of the temporary folder's name, telling whose folder it is.</param>
    /// <param name="builtinFolder">Built-in resources are read from an empty "builtin" folder of the test's own.</param>
    /// <param name="resourceFolders">The resource directories ("Android/") under both directories exist from the start.</param>
    /// <param name="inlineReads">Background reads run inside the call; their results still reach the frame loop on the next frame.</param>
    protected Sandbox(string prefix = "sandbox-", bool builtinFolder = false, bool resourceFolders = false, bool inlineReads = false)
    {
        EngineRuntime.Reset();
        BackgroundReads.RunInline = inlineReads;
        TempDir = TestFolders.Create(prefix);
        AppPaths.PersistentDataPath = Path.Combine(TempDir, "persistent");
        AppPaths.StreamingAssetsPath = Path.Combine(TempDir, "streaming");
        PersistentDir = Path.Combine(TempDir, "persistent", "Android") + "/";
        StreamDir = Path.Combine(TempDir, "streaming", "Android") + "/";
        if (resourceFolders)
        {
            Directory.CreateDirectory(PersistentDir);
            Directory.CreateDirectory(StreamDir);
        }

        BuiltinDir = Path.Combine(TempDir, "builtin");
        if (builtinFolder)
        {
            Directory.CreateDirectory(BuiltinDir);
            BuiltinResources.Directory = BuiltinDir;
        }

        LogCapture = new CaptureLogSink();
    }

    protected string TempDir { get; }

    /// <summary>The persistent resource directory, ending in "/".</summary>
    protected string PersistentDir { get; }

    /// <summary>The shipped resource directory, ending in "/".</summary>
    protected string StreamDir { get; }

    /// <summary>The built-in resources folder, when the sandbox was asked for one.</summary>
    protected string BuiltinDir { get; }

    protected CaptureLogSink LogCapture { get; }

    /// <summary>Runs frames of the frame loop, each of the given length.</summary>
    protected static void Frames(int count, float seconds = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            FrameLoop.Step(seconds);
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        LogCapture.Dispose();
        EngineRuntime.Reset();
        Directory.Delete(TempDir, recursive: true);
    }
}
