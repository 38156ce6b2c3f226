using System.Reflection;
using System.Runtime.Loader;
using Engine;

namespace Desktop;

/// <summary>Hands the application folder and the command line's choices to the engine before the start scene loads.</summary>
public static class Startup
{
    public static void Apply(DesktopOptions options, AppFolder app)
    {
        AppPaths.DataPath = app.Root;
        AppPaths.StreamingAssetsPath = options.StreamingDirectory ?? app.StreamingAssets;
        BuiltinResources.Directory = app.BuiltinResources;
        if (options.DataDirectory != null)
        {
            Directory.CreateDirectory(options.DataDirectory);
            AppPaths.PersistentDataPath = options.DataDirectory;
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

        // Read after the paths are set: the launcher's constants take the directories at first use.
        AppConst.resUrlOverride = options.ResUrl;
    }

    /// <summary>Scene files name the launcher and the engine's components; both assemblies are known before one is read.</summary>
    public static void RegisterComponentTypes()
    {
        ComponentTypes.Register(typeof(GameSettings).Assembly);
        ComponentTypes.Register(typeof(Canvas).Assembly);
    }

    /// <summary>Says where this run reads and writes, so a player or a developer can find the files.</summary>
    public static void LogFolders(AppFolder app)
    {
        var version = typeof(Startup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";
        Log.Info($"Desktop host {version}");
        Log.Info("application folder: " + app.Root);
        Log.Info("data folder: " + AppPaths.PersistentDataPath);
        Log.Info("streaming assets folder: " + AppPaths.StreamingAssetsPath);
    }

    /// <summary>
    /// Without bundles the game code is part of the application, as in an editor: the modules in the
    /// application folder's GameCode/ are loaded once the start scene has set the mode.
    /// </summary>
    public static void LoadGameCodeWithoutBundles(AppFolder app)
    {
        if (AppConst.bundleMode || !Directory.Exists(app.GameCode))
        {
            return;
        }

        foreach (var module in Directory.EnumerateFiles(app.GameCode, "*.dll").Order(StringComparer.Ordinal))
        {
            AssemblyLoadContext.Default.LoadFromAssemblyPath(module);
        }
    }
}
