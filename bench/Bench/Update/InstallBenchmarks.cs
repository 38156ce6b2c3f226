using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using ResUpdate;

namespace Bench;

/// <summary>
/// Installing an update of 10,000 downloaded files over their installed older copies through the journal,
/// beside its reference, the File.Move loop of the merge benchmark. With the previous release shipped the
/// install keeps nothing; with a downloaded previous release it moves every replaced copy aside first.
/// Each iteration stages the files anew and flushes them to disk, outside the measurement.
/// </summary>
[InvocationCount(1, 1)]
public partial class InstallBenchmarks
{
    private const int Count = 10_000;
    private const string Record = """{"version":"1.0.2","resUrl":"http://127.0.0.1:1/"}""";
    private static readonly byte[] Content = new byte[1024];

    private string? _root;
    private string _persistent = "";
    private string _referenceSource = "";
    private string _referenceTarget = "";
    private string[] _names = [];
    private ResourceUpdatePlan _plan = new();

    /// <summary>True: the device runs a downloaded release, which the install keeps; false: its shipped one.</summary>
    [Params(false, true)]
    public bool PreviousDownloaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolders.Create("install");
        AppPaths.PersistentDataPath = Path.Combine(_root, "persistent");
        _persistent = AppConst.PersistentDataPath;
        _referenceSource = Path.Combine(_root, "reference-download") + "/";
        _referenceTarget = Path.Combine(_root, "reference-installed") + "/";
        _names = Enumerable.Range(0, Count).Select(i => $"res/g{i % 10}/bundle{i}.pakres").ToArray();
        _plan = new ResourceUpdatePlan { installs = [.. _names] };
        VersionManager.Instance.internalVersion = new Version(Record);
        Stage(_referenceTarget, _referenceSource);
    }

    [IterationSetup(Target = nameof(FileMoveLoop))]
    public void StageReference() => Stage(_referenceSource);

    [IterationSetup(Target = nameof(ResourceDownloadInstall))]
    public void StageInstall()
    {
        Directory.CreateDirectory(_persistent);
        BenchFolders.Delete(_persistent + ReleaseHolding.FolderName);
        File.Delete(_persistent + AppConst.GameVersionFile);
        if (PreviousDownloaded)
        {
            File.WriteAllText(_persistent + AppConst.GameVersionFile, Record);
        }

        Stage(_persistent, _persistent + "downLoad/");
        File.WriteAllBytes(_persistent + AppConst.FILES, Content);
        File.WriteAllBytes(_persistent + "downLoad/" + AppConst.FILES, Content);
        FlushFileSystems();
    }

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
    public void ResourceDownloadInstall() => BaseUtil.ResourceDownloadInstall(_plan, Record);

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
