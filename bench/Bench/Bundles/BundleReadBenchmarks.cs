using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Opening a bundle of 5,000 text assets and loading each by name, beside its reference: reading every entry
/// of the same ZIP file with System.IO.Compression. The small bundle (0.9 MB) is read into memory on open;
/// the large one (each text with 1.2 KiB of incompressible bytes more, 7 MB) is read from its file.
/// </summary>
public class BundleReadBenchmarks
{
    private const int Count = 5_000;

    private string? _folder;
    private string _bundle = "";
    private string[] _names = [];

    [Params(false, true)]
    public bool Large { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        _folder = BenchFolders.Create(Large ? "bundle-5000-large" : "bundle-5000");
        _bundle = Path.Combine(_folder, "texts.pakres");
        _names = Enumerable.Range(0, Count).Select(i => "Text" + i).ToArray();
        var writer = new AssetBundleWriter();
        var random = new Random(5);
        foreach (var name in _names)
        {
            var line = $"{name}: a line of a language table, {random.Next()} and some more words to read\n";
            var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(line, 1 + random.Next(8))));
            var padding = new byte[Large ? 1200 : 0];
            random.NextBytes(padding);
            writer.AddText(name, [.. text, .. padding], name + ".txt");
        }

        writer.Write(_bundle);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Delete(_folder);

    [Benchmark(Baseline = true)]
    public long ReadEveryEntryWithSystemIOCompression()
    {
        long total = 0;
        using var archive = ZipFile.OpenRead(_bundle);
        foreach (var entry in archive.Entries)
        {
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            total += bytes.Length;
        }

        return total;
    }

    [Benchmark]
    public long OpenAndLoadEachAssetByName()
    {
        long total = 0;
        var bundle = AssetBundle.LoadFromFile(_bundle)!;
        foreach (var name in _names)
        {
            total += bundle.LoadAsset<TextAsset>(name)!.Bytes.Length;
        }

        bundle.Unload(true);
        return total;
    }
}
