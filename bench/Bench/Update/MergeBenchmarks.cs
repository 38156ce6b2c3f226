using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Merging 10,000 downloaded files over their installed older copies, beside the File.Move loop.</summary>
[InvocationCount(1, 1)]
public class MergeBenchmarks : BundleMoveBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        SetupFolders("merge");
        Stage(Persistent, Persistent + "downLoad/");
    }

    [IterationSetup(Target = nameof(ResourceDownloadMerge))]
    public void StageMerge() => Stage(Persistent + "downLoad/");

    [Benchmark]
    public void ResourceDownloadMerge() => BaseUtil.ResourceDownloadMerge(true);
}
