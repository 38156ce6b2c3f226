namespace Desktop.Tests;

/// <summary>
/// The executable in its own build folder, where the build has put the sample's release, scenes and
/// built-in resources beside it (the copy next to the tests has only the code).
/// </summary>
public static class BuiltDesktop
{
    public static string Directory { get; } = Find();

    public static string Executable => Path.Combine(Directory, OperatingSystem.IsWindows() ? "Desktop.exe" : "Desktop");

    public static string StartScene => Path.Combine(Directory, "Scenes", "Start.scene.json");

    public static ProcessResult Run(IEnumerable<string> args, string? display) =>
        DesktopProcess.Run(Executable, args, display, TimeSpan.FromSeconds(60), Directory);

    private static string Find()
    {
        // tests/Desktop.Tests/bin/<configuration>/<framework>/ → src/Desktop/bin/<configuration>/<framework>/
        var framework = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = framework.Parent!;
        var repo = configuration.Parent!.Parent!.Parent!.Parent!;
        var dir = Path.Combine(repo.FullName, "src", "Desktop", "bin", configuration.Name, framework.Name);
        return File.Exists(Path.Combine(dir, "Scenes", "Start.scene.json"))
            ? dir
            : throw new DirectoryNotFoundException($"The executable's build folder {dir} has no start scene; build src/Desktop first.");
    }
}
