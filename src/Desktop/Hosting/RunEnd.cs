using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// Ends the frame loop on the window's close, on Ctrl+C and SIGTERM (taken from the runtime, so the run
/// ends after a whole frame instead of being cut), and when the launcher asks for a restart. Whether the
/// run ended on purpose is what the launcher records as a clean end.
/// </summary>
public sealed class RunEnd : IFrameHost
{
    private readonly IFrameHost _host;
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private volatile bool _stopSignalled;
    private volatile bool _restart;

    public RunEnd(IFrameHost host)
    {
        _host = host;
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStop);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStop);
        ReleaseConfirmation.RestartRequested += OnRestartRequested;
    }

    /// <summary>True when the run ends so that the host starts again (the launcher rolled back code it cannot unload).</summary>
    public bool RestartRequested => _restart;

    public bool CloseRequested => _restart || _stopSignalled || _host.CloseRequested;

    public float BeginFrame() => _host.BeginFrame();

    public void EndFrame(string? screenshotPath) => _host.EndFrame(screenshotPath);

    public void Dispose()
    {
        ReleaseConfirmation.RestartRequested -= OnRestartRequested;
        _interrupt.Dispose();
        _terminate.Dispose();
        _host.Dispose();
    }

    private void OnRestartRequested() => _restart = true;

    private void OnStop(PosixSignalContext context)
    {
        context.Cancel = true;
        if (!_stopSignalled)
        {
            Log.Info($"{context.Signal} received: the run ends after this frame.");
        }

        _stopSignalled = true;
    }
}
