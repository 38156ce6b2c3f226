using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 10,000 small bundles in ten folders moved over their older copies, beside the reference: File.Move with
/// replacement in a loop over the same files. Each iteration stages the files anew and flushes them to disk
/// (outside the measurement), so that the staging's write-back does not land inside the moves.
/// </summary>
public abstract partial class BundleMoveBenchmarks
{
    private const int Count = 10_000;
    protected static readonly byte[] Content = new byte[1024];

    private string? _root;
    private string _referenceSource = "";
    private string _referenceTarget = "";

    protected string Persistent { get; private set; } = "";

    protected string[] Names { get; private set; } = [];

    /// <summary>Makes the folders under a fresh root named <paramref name="name"/> and stages the reference's files.</summary>
    protected void SetupFolders(string name)
    {
        _root = BenchFolders.Create(name);
        AppPaths.PersistentDataPath = Path.Combine(_root, "persistent");
        Persistent = AppConst.PersistentDataPath;
        _referenceSource = Path.Combine(_root, "reference-download") + "/";
        _referenceTarget = Path.Combine(_root, "reference-installed") + "/";
        Names = Enumerable.Range(0, Count).Select(i => $"res/g{i % 10}/bundle{i}.pakres").ToArray();
        Stage(_referenceTarget, _referenceSource);
    }

    [IterationSetup(Target = nameof(FileMoveLoop))]
    public void StageReference() => Stage(_referenceSource);

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Delete(_root);

    [Benchmark(Baseline = true)]
    public void FileMoveLoop()
    {
        foreach (var name in Names)
        {
            File.Move(_referenceSource + name, _referenceTarget + name, overwrite: true);
        }
    }

    [LibraryImport("libc", EntryPoint = "sync")]
    protected static partial void FlushFileSystems();

    protected void Stage(params string[] folders)
    {
        foreach (var folder in folders)
        {
            for (var group = 0; group < 10; group++)
            {
                Directory.CreateDirectory($"{folder}res/g{group}");
            }

            foreach (var name in Names)
            {
                File.WriteAllBytes(folder + name, Content);
            }
        }

        FlushFileSystems();
    }
}
