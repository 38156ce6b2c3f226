namespace Desktop.Tests;

/// <summary>
/// The sample's run as its build leaves it: the program that starts the host, the application folder
/// it lays out (release 1.0.0) and the file-server layouts of its releases.
/// </summary>
public static class BuiltSample
{
    public static string Directory { get; } = Find();

    /// <summary>The application folder the host runs with --app.</summary>
    public static string App => Path.Combine(Directory, "Vantix");

    public static string StartScene => Path.Combine(App, "Scenes", "Start.scene.json");

    /// <summary>The start scene without the version check, for runs that need no file server.</summary>
    public static string OfflineScene => Path.Combine(App, "Scenes", "Offline.scene.json");

    public static string Release(string version) => Path.Combine(Directory, "releases", version);

    private static string Runner => Path.Combine(Directory, OperatingSystem.IsWindows() ? "Vantix.Run.exe" : "Vantix.Run");

    /// <summary>The sample's run, as the README's first command starts it but without building.</summary>
    public static ProcessResult Run(IEnumerable<string> args, string? display) =>
        DesktopProcess.Run(Runner, args, display, TimeSpan.FromSeconds(90));

    /// <summary>The host alone on the sample's application folder.</summary>
    public static ProcessResult RunHost(IEnumerable<string> args, string? display) =>
        DesktopProcess.RunDesktop(["--app", App, .. args], display);

    private static string Find()
    {
        // tests/Desktop.Tests/bin/<configuration>/<framework>/ → samples/Vantix/bin/<configuration>/<framework>/
        var framework = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = framework.Parent!;
        var repo = configuration.Parent!.Parent!.Parent!.Parent!;
        var dir = Path.Combine(repo.FullName, "samples", "Vantix", "bin", configuration.Name, framework.Name);
        return File.Exists(Path.Combine(dir, "Vantix", "Scenes", "Start.scene.json"))
            ? dir
            : throw new DirectoryNotFoundException($"The sample's build folder {dir} has no application folder; build samples/Vantix first.");
    }
}
