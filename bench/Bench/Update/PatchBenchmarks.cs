using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using ResUpdate;

namespace Bench;

/// <summary>
/// A release that changes one 100 KiB sprite in a 30 MiB bundle. The "Downloaded" column is what a device
/// holding the old bundle fetches (patch and index) as a share of the bundle: at most 5 %, and the patch's size beside
/// its reference, the first layout's whole-file frame (within 1.1 x). Building the patch plus applying and verifying it
/// must take less than the whole bundle's download at 100 MiB/s (0.3 s).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PatchBenchmarkConfig))]
public class PatchBenchmarks
{
    private const int SpriteSize = 100 << 10;
    private const int SpriteCount = (30 << 20) / SpriteSize;

    private static readonly string Dir = Path.Combine(Path.GetTempPath(), "vantix-patch-bench");

    private static string OldBundle => Path.Combine(Dir, "old.pakres");

    private static string NewBundle => Path.Combine(Dir, "new.pakres");

    private static string Patch => Path.Combine(Dir, "sprites.patch");

    private static string Downloaded => Path.Combine(Dir, "downloaded.patch");

    private static string Applied => Path.Combine(Dir, "applied.pakres");

    private string _newCrc = "";

    private long _newSize;

    /// <summary>Patch plus index bytes over the bundle's bytes, as the column shows it.</summary>
    public static string DownloadedShare()
    {
        WriteReleases();
        PatchCodec.Create(OldBundle, NewBundle, Patch);
        var index = Path.Combine(Dir, PatchIndex.FileName);
        PatchIndex.Write(index, [new PatchEntry("ui/sprites.pakres", "1", "2", "patches/ui/sprites.pakres.1.patch", "3", new FileInfo(Patch).Length)]);
        var share = (double)(new FileInfo(Patch).Length + new FileInfo(index).Length) / new FileInfo(NewBundle).Length;
        var wholeFile = WholeFileFrame.Size(OldBundle, NewBundle);
        var ratio = (double)new FileInfo(Patch).Length / wholeFile;
        return $"{share:P2} of {new FileInfo(NewBundle).Length / 1048576d:F1} MiB; patch {new FileInfo(Patch).Length:N0} B = {ratio:F2} x the whole-file frame's {wholeFile:N0} B";
    }

    [GlobalSetup]
    public void Setup()
    {
        WriteReleases();
        PatchCodec.Create(OldBundle, NewBundle, Patch);
        _newCrc = FileToCRC32.GetFileCRC32(NewBundle);
        _newSize = new FileInfo(NewBundle).Length;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Dir, recursive: true);

    [Benchmark]
    public void BuildPatch() => PatchCodec.Create(OldBundle, NewBundle, Patch);

    [IterationSetup(Target = nameof(ApplyAndVerifyPatch))]
    public void CopyDownloadedPatch() => File.Copy(Patch, Downloaded, overwrite: true);

    /// <summary>What the device does once the patch is down: apply it to its copy and check size and CRC.</summary>
    [Benchmark]
    public void ApplyAndVerifyPatch()
    {
        if (PatchApply.Run(OldBundle, Downloaded, Applied, _newSize, _newCrc) is { } failure)
        {
            throw new InvalidOperationException("the patch did not give the release's bundle: " + failure);
        }
    }

    /// <summary>Two bundles written as the release builder writes them; sprite bytes are incompressible, as PNG data is.</summary>
    private static void WriteReleases()
    {
        Directory.CreateDirectory(Dir);
        var random = new Random(5);
        var sprites = new List<string>();
        for (var i = 0; i < SpriteCount; i++)
        {
            var bytes = new byte[SpriteSize];
            random.NextBytes(bytes);
            var path = Path.Combine(Dir, "src", $"sprite{i:D3}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            sprites.Add(path);
        }

        Bundle(sprites, OldBundle);
        var changed = new byte[SpriteSize];
        random.NextBytes(changed);
        File.WriteAllBytes(sprites[SpriteCount / 2], changed);
        Bundle(sprites, NewBundle);
    }

    private static void Bundle(List<string> sources, string path)
    {
        var writer = new AssetBundleWriter();
        foreach (var source in sources)
        {
            writer.AddSourceFile(source);
        }

        writer.Write(path);
    }

    private sealed class PatchBenchmarkConfig : ManualConfig
    {
        public PatchBenchmarkConfig() => AddColumn(new DownloadedColumn());
    }

    private sealed class DownloadedColumn : IColumn
    {
        private readonly Lazy<string> _share = new(DownloadedShare);

        public string Id => nameof(DownloadedColumn);

        public string ColumnName => "Downloaded";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => false;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "patch and index bytes a device with the old bundle downloads, over the bundle's bytes; the patch beside the whole-file frame";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => _share.Value;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => _share.Value;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
