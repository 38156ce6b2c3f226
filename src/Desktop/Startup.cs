using Engine;

namespace Desktop;

/// <summary>Hands the command line's choices to the engine before the start scene loads.</summary>
public static class Startup
{
    public static void Apply(DesktopOptions options)
    {
        if (options.DataDirectory != null)
        {
            Directory.CreateDirectory(options.DataDirectory);
            AppPaths.PersistentDataPath = options.DataDirectory;
        }

        if (options.StreamingDirectory != null)
        {
            AppPaths.StreamingAssetsPath = options.StreamingDirectory;
        }

        if (options.Language is { } language)
        {
            Device.Language = language;
        }

        if (options.Network is { } network)
        {
            Device.Reachability = network;
        }

        DesktopActivity.Register(options.Pid);
    }
}
