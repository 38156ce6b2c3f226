using System.IO.Hashing;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// The CRC text of a file on disk beside its reference: System.IO.Hashing's CRC-32 over the file read in
/// 1 MiB blocks into one reused buffer. The page cache holds the file after the first run, so both measure
/// checksumming and copying, not the disk.
/// </summary>
public class FileCrcBenchmarks
{
    private const int Block = 1 << 20;

    private readonly byte[] _block = new byte[Block];
    private string? _folder;
    private string _file = "";

    [Params(1, 40, 512)]
    public int SizeMiB { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = BenchFolders.Create("crc");
        _file = Path.Combine(_folder, "data.bin");
        var random = new Random(SizeMiB);
        using var output = File.Create(_file);
        for (var i = 0; i < SizeMiB; i++)
        {
            random.NextBytes(_block);
            output.Write(_block);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Delete(_folder);

    [Benchmark(Baseline = true)]
    public uint Crc32AppendIn1MiBBlocks()
    {
        var crc = new Crc32();
        using var input = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        int read;
        while ((read = input.Read(_block)) > 0)
        {
            crc.Append(_block.AsSpan(0, read));
        }

        return crc.GetCurrentHashAsUInt32();
    }

    [Benchmark]
    public string GetFileCRC32() => FileToCRC32.GetFileCRC32(_file);
}
