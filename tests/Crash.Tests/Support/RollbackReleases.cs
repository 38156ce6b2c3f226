using Pack.Build;
using Pack.Signing;
using Tests.Shared;

namespace Crash.Tests.Support;

/// <summary>
/// Releases of the sample, each changing the language and the configuration bundles: 1.0.1 and 1.0.3 with
/// the sample's code, 1.0.2 in two broken builds (App.Launch throws; App.Launch ends the process). Built once.
/// </summary>
public sealed class RollbackReleases : IDisposable
{
    private readonly string root = TestFolders.Create("rollback-releases-");

    public RollbackReleases()
    {
        Good101 = Build("1.0.1", null);
        Throws102 = Build("1.0.2", EmittedCode.Throwing("Broken-Throws"), "throws");
        FailsFast102 = Build("1.0.2", EmittedCode.FailingFast("Broken-FailFast"), "failfast");
        Good103 = Build("1.0.3", null);
    }

    /// <summary>Folders that hold "Android/", as a file server serves them.</summary>
    public string Good101 { get; }

    public string Throws102 { get; }

    public string FailsFast102 { get; }

    public string Good103 { get; }

    public static string RecordFor(string version, string url) => $$"""{"version":"{{version}}","resUrl":"{{url}}"}""";

    /// <summary>The statement of the release in <paramref name="release"/> signing <paramref name="record"/>, the record a test serves instead of the built one.</summary>
    public static byte[] StatementFor(string release, byte[] record) =>
        ReleaseSigner.Renew(File.ReadAllBytes(Path.Combine(release, "Android", "release.txt")), record, File.ReadAllText(BuiltSample.SigningKey), expires: null);

    private string Build(string version, byte[]? code, string name = "")
    {
        var dir = Path.Combine(root, version + name);
        var sources = Path.Combine(dir, "src");
        SampleSources.CopyTree(BuiltSample.Sources, sources);
        var blob = new byte[20_000];
        new Random(version.GetHashCode(StringComparison.Ordinal)).NextBytes(blob);
        File.WriteAllBytes(Path.Combine(sources, "PreLoads", "Lan", "Blob.bytes"), blob);
        File.WriteAllText(Path.Combine(sources, "PreLoads", "Config", "Notes.txt"), "release " + version);
        if (code != null)
        {
            File.WriteAllBytes(Path.Combine(sources, "Code", "Assembly-Vantix.dll.bytes"), code);
        }

        var result = new ReleaseBuilder(new ReleaseOptions(sources, SampleSources.RulesFile, version, "http://127.0.0.1:1/", Path.Combine(dir, "release"), BuiltSample.SigningKey)).Build();
        return Path.GetDirectoryName(result.ServerDir)!;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
