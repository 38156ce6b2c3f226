namespace Tests.Shared;

/// <summary>
/// The sample's run as its build leaves it (samples/Vantix/bin/&lt;configuration&gt;/&lt;framework&gt;/): the
/// desktop host beside it, the application folder shipping release 1.0.0, the file-server layouts of
/// its releases, and the signing key those releases were packed with.
/// </summary>
public static class BuiltSample
{
    private static readonly Lazy<string> Found = new(Find);

    /// <summary>The build configuration the tests were built in (tests/&lt;project&gt;/bin/&lt;configuration&gt;/&lt;framework&gt;/), which the sample's build shares.</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    public static string Directory => Found.Value;

    /// <summary>The application folder the host runs with --app.</summary>
    public static string App => Path.Combine(Directory, "Vantix");

    public static string StartScene => Path.Combine(App, "Scenes", "Start.scene.json");

    /// <summary>The start scene without the version check, for runs that need no file server.</summary>
    public static string OfflineScene => Path.Combine(App, "Scenes", "Offline.scene.json");

    /// <summary>The version record the application ships.</summary>
    public static string ShippedRecord => Path.Combine(App, "BuiltinResources", "version.txt");

    /// <summary>The bundles the application ships (its streaming assets' "Android/").</summary>
    public static string ShippedResources => Path.Combine(App, "StreamingAssets", "Android");

    /// <summary>The sources release 1.0.0 was packed from, code images under Code/ included.</summary>
    public static string Sources => Path.Combine(App, "Assets", "ManagedResources");

    /// <summary>The publisher key the sample's build made; the application trusts what it signs.</summary>
    public static string SigningKey => Path.Combine(SampleSources.SampleDir, "obj", "sample", "signing-key.pem");

    /// <summary>The desktop host, copied beside the sample's run by its project reference.</summary>
    public static string Host => Path.Combine(Directory, OperatingSystem.IsWindows() ? "Desktop.exe" : "Desktop");

    public static string Runner => Path.Combine(Directory, OperatingSystem.IsWindows() ? "Vantix.Run.exe" : "Vantix.Run");

    /// <summary>A release's file-server layout (the folder holding "Android/").</summary>
    public static string Release(string version) => Path.Combine(Directory, "releases", version);

    private static string Find()
    {
        // tests/<project>/bin/<configuration>/<framework>/ → samples/Vantix/bin/<configuration>/<framework>/
        var dir = Path.Combine(SampleSources.SampleDir, "bin", Configuration, new DirectoryInfo(AppContext.BaseDirectory).Name);
        return File.Exists(Path.Combine(dir, "Vantix", "Scenes", "Start.scene.json"))
            ? dir
            : throw new DirectoryNotFoundException($"The sample's build folder {dir} has no application folder; build samples/Vantix first.");
    }
}
