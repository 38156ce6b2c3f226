using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Opening a 200 MiB bundle and loading one 4 KiB asset from it: the open reads the index, the load its own
/// entry, so the allocated column must stay below 1 MiB.
/// </summary>
public class LargeBundleBenchmarks
{
    private string? _folder;
    private string _bundle = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        _folder = BenchFolders.Create("bundle-200mib");
        var sources = Directory.CreateDirectory(Path.Combine(_folder, "sources")).FullName;
        var random = new Random(200);
        var picture = new byte[200 << 20];
        random.NextBytes(picture);
        File.WriteAllBytes(Path.Combine(sources, "Backdrop.png"), picture);
        var small = new byte[4096];
        random.NextBytes(small);
        File.WriteAllBytes(Path.Combine(sources, "Small.bytes"), small);

        var writer = new AssetBundleWriter();
        writer.AddSourceFile(Path.Combine(sources, "Backdrop.png"));
        writer.AddSourceFile(Path.Combine(sources, "Small.bytes"));
        _bundle = Path.Combine(_folder, "large.pakres");
        writer.Write(_bundle);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Delete(_folder);

    [Benchmark]
    public int OpenAndLoadOne4KiBAsset()
    {
        var bundle = AssetBundle.LoadFromFile(_bundle)!;
        var length = bundle.LoadAsset<TextAsset>("Small")!.Bytes.Length;
        bundle.Unload(true);
        return length;
    }
}
