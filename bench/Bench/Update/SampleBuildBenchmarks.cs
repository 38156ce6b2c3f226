using BenchmarkDotNet.Attributes;
using Pack.Build;
using Pack.Releases;
using Pack.Signing;

namespace Bench;

/// <summary>
/// "pack build --signing-key" of the sample's release 1.0.0 (the sources its own build stages), and the part of
/// it that writes the release statement: every file hashed, the file list written, the statement signed.
/// </summary>
public class SampleBuildBenchmarks
{
    private string? _root;
    private string _sources = "";
    private string _rules = "";
    private string _key = "";
    private string _built = "";
    private string _privateKey = "";

    [GlobalSetup]
    public void Setup()
    {
        var sample = Path.Combine(BenchFolders.RepoRoot(), "samples", "Vantix");
        _sources = Path.Combine(sample, "obj", "sample", "1.0.0", "src");
        if (!Directory.Exists(_sources))
        {
            throw new DirectoryNotFoundException($"{_sources} is made by the sample's build: dotnet build samples/Vantix");
        }

        _rules = Path.Combine(sample, "pack.rules.json");
        _root = BenchFolders.Create("sample-build");
        _privateKey = GameCodeSignature.CreatePrivateKeyPem();
        _key = Path.Combine(_root, "key.pem");
        File.WriteAllText(_key, _privateKey);
        _built = Build("built").ServerDir;
    }

    [Benchmark(Baseline = true)]
    public int SignedBuild() => Build("out").ManifestFiles.Count;

    [Benchmark]
    public int StatementOnly() => ReleaseSigner.Sign(_built, ReleaseManifest.Read(Path.Combine(_built, AppConst.FILES)).files, _privateKey, 1, null, []).Length;

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Delete(_root);

    private ReleaseResult Build(string name) =>
        new ReleaseBuilder(new ReleaseOptions(_sources, _rules, "1.0.0", "http://127.0.0.1:1/", Path.Combine(_root!, name), _key)).Build();
}
