using Tests.Shared;

namespace Crash.Tests.Support;

/// <summary>
/// Where the build put the desktop host with the sample game it ships (executable, scenes, built-in
/// resources, streaming assets), and the staged sources and key that sample was packed from.
/// </summary>
internal static class BuiltSample
{
    // tests/Crash.Tests/bin/<configuration>/<framework>/ → src/Desktop/bin/<configuration>/<framework>/
    private static readonly DirectoryInfo TestBuild = new(AppContext.BaseDirectory);

    public static string HostDirectory { get; } =
        Path.Combine(SampleSources.RepoRoot, "src", "Desktop", "bin", TestBuild.Parent!.Name, TestBuild.Name);

    public static string ExecutableName => OperatingSystem.IsWindows() ? "Desktop.exe" : "Desktop";

    public static string UpdateScene => Path.Combine(HostDirectory, "Scenes", "StartWithUpdate.scene.json");

    public static string ShippedRecord => Path.Combine(HostDirectory, "BuiltinResources", "version.txt");

    public static string ShippedResources => Path.Combine(HostDirectory, "StreamingAssets", "Android");

    public static string Sources => Path.Combine(SampleSources.RepoRoot, "src", "Desktop", "obj", "sample", "src");

    public static string SigningKey => Path.Combine(SampleSources.RepoRoot, "src", "Desktop", "obj", "sample", "signing-key.pem");

    public static string RulesFile => SampleSources.RulesFile;

    public static void EnsureBuilt()
    {
        if (!File.Exists(Path.Combine(HostDirectory, ExecutableName)) || !File.Exists(UpdateScene) || !Directory.Exists(Sources))
        {
            throw new DirectoryNotFoundException($"The desktop host's build folder {HostDirectory} or the staged sample {Sources} is missing; build src/Desktop first.");
        }
    }
}
