using BenchmarkDotNet.Attributes;
using Engine;
using ResUpdate;

namespace Bench;

/// <summary>
/// Installing an update of 10,000 downloaded files over their installed older copies through the journal,
/// beside the File.Move loop. With the previous release shipped the install keeps nothing; with a downloaded
/// previous release it moves every replaced copy aside first.
/// </summary>
[InvocationCount(1, 1)]
public class InstallBenchmarks : BundleMoveBenchmarks
{
    private const string Record = """{"version":"1.0.2","resUrl":"http://127.0.0.1:1/"}""";
    private ResourceUpdatePlan _plan = new();

    /// <summary>True: the device runs a downloaded release, which the install keeps; false: its shipped one.</summary>
    [Params(false, true)]
    public bool PreviousDownloaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        SetupFolders("install");
        _plan = new ResourceUpdatePlan { installs = [.. Names] };
        VersionManager.Instance.internalVersion = new Version(Record);
    }

    [IterationSetup(Target = nameof(ResourceDownloadInstall))]
    public void StageInstall()
    {
        Directory.CreateDirectory(Persistent);
        BenchFolders.Delete(Persistent + ReleaseHolding.FolderName);
        File.Delete(Persistent + AppConst.GameVersionFile);
        if (PreviousDownloaded)
        {
            File.WriteAllText(Persistent + AppConst.GameVersionFile, Record);
        }

        Stage(Persistent, Persistent + "downLoad/");
        File.WriteAllBytes(Persistent + AppConst.FILES, Content);
        File.WriteAllBytes(Persistent + "downLoad/" + AppConst.FILES, Content);
        FlushFileSystems();
    }

    [Benchmark]
    public void ResourceDownloadInstall() => BaseUtil.ResourceDownloadInstall(_plan, Record);
}
