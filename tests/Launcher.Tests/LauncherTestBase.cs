using Engine;
using Tests.Shared;

namespace Launcher.Tests;

/// <summary>A sandbox with its own built-in resources folder, and the launch switches of a start without settings.</summary>
public abstract class LauncherTestBase : Sandbox
{
    private readonly (int LanType, int Channel) _saved = (AppConst.LanType, AppConst.channel);

    protected LauncherTestBase()
        : base("launcher-tests-", builtinFolder: true)
    {
        // Launch settings are process-wide; every test starts from the switches of a start without settings.
        AppConst.ApplySettings(new SettingInfo { isDebug = true });
        AppConst.Pid = 0;
        AppConst.bannerType = 0;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        (AppConst.LanType, AppConst.channel) = _saved;
    }
}
