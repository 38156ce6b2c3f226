using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Merging 10,000 downloaded files over their installed older copies beside its reference, File.Move with
/// replacement in a loop over the same files. Each iteration stages the files anew and flushes them to disk
/// (outside the measurement), so that the staging's write-back does not land inside the moves.
/// </summary>
[InvocationCount(1, 1)]
public partial class MergeBenchmarks
{
    private const int Count = 10_000;
    private static readonly byte[] Content = new byte[1024];

    private string? _root;
    private string _persistent = "";
    private string _referenceSource = "";
    private string _referenceTarget = "";
    private string[] _names = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolders.Create("merge");
        AppPaths.PersistentDataPath = Path.Combine(_root, "persistent");
        _persistent = AppConst.PersistentDataPath;
        _referenceSource = Path.Combine(_root, "reference-download") + "/";
        _referenceTarget = Path.Combine(_root, "reference-installed") + "/";
        _names = Enumerable.Range(0, Count).Select(i => $"res/g{i % 10}/bundle{i}.pakres").ToArray();
        Stage(_persistent, _persistent + "downLoad/");
        Stage(_referenceTarget, _referenceSource);
    }

    [IterationSetup(Target = nameof(FileMoveLoop))]
    public void StageReference() => Stage(_referenceSource);

    [IterationSetup(Target = nameof(ResourceDownloadMerge))]
    public void StageMerge() => Stage(_persistent + "downLoad/");

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Delete(_root);

    [Benchmark(Baseline = true)]
    public void FileMoveLoop()
    {
        foreach (var name in _names)
        {
            File.Move(_referenceSource + name, _referenceTarget + name, overwrite: true);
        }
    }

    [Benchmark]
    public void ResourceDownloadMerge() => BaseUtil.ResourceDownloadMerge(true);

    [LibraryImport("libc", EntryPoint = "sync")]
    private static partial void FlushFileSystems();

    private void Stage(params string[] folders)
    {
        foreach (var folder in folders)
        {
            for (var group = 0; group < 10; group++)
            {
                Directory.CreateDirectory($"{folder}res/g{group}");
            }

            foreach (var name in _names)
            {
                File.WriteAllBytes(folder + name, Content);
            }
        }

        FlushFileSystems();
    }
}
