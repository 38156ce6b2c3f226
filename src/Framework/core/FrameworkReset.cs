using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// The framework's part of a reset of the engine, run once the engine is back at its start state, in this order:
/// the services made on first use (singletons, the two Android bridges), so nothing made before the reset is
/// reached after it; then the state they read (release confirmation, the signed file digests, the source folder);
/// last the switches and values of a start without launch settings (<see cref="AppConst"/>, the logger's level).
/// </summary>
internal static class FrameworkReset
{
    // Hooked when the framework is first used, so a reset covers its state however little of it has run.
#pragma warning disable CA2255 // The engine cannot name the framework; this is the one place the two meet.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => EngineRuntime.Resetting += Run;

    private static void Run()
    {
        Singletons.ForgetAll();
        SDKBridge.Reset();
        ActivitySupportAndroid.Reset();
        ReleaseConfirmation.Reset();
        ResUpdate.ReleaseFileDigests.Clear();
        ResMgr.SourceResLoader.Reset();
        AppConst.RestoreDefaults();
        BaseLogger.Reset();
    }
}
