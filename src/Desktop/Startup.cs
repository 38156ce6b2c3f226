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

        // Scene files name the launcher and the engine's components; make both assemblies known up front.
        ComponentTypes.Register(typeof(GameSettings).Assembly);
        ComponentTypes.Register(typeof(Canvas).Assembly);
    }

    /// <summary>
    /// Without bundles the game code is part of the application, as in an editor: the module built beside
    /// the executable is loaded once the start scene has set the mode.
    /// </summary>
    public static void LoadGameCodeWithoutBundles()
    {
        var module = Path.Combine(AppContext.BaseDirectory, "GameCode", "Assembly-Vantix.dll");
        if (!AppConst.bundleMode && File.Exists(module))
        {
            System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyPath(module);
        }
    }
}
