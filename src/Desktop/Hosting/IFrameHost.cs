namespace Desktop;

/// <summary>What drives the frame loop: a window that draws the interface, or nothing at all.</summary>
public interface IFrameHost : IDisposable
{
    /// <summary>Waits for the next frame and returns the real seconds since the previous one began.</summary>
    float BeginFrame();

    /// <summary>True once the user asked to close.</summary>
    bool CloseRequested { get; }

    /// <summary>Shows the frame; with a path, also writes it as a PNG picture there.</summary>
    void EndFrame(string? screenshotPath);
}
