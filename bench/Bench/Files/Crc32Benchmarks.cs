using System.IO.Hashing;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>The manifest checksum of a bundle-sized buffer in memory beside System.IO.Hashing's CRC-32.</summary>
public class Crc32Benchmarks
{
    private byte[] data = [];

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[4 * 1024 * 1024];
        new Random(42).NextBytes(data);
    }

    [Benchmark(Baseline = true)]
    public uint Crc32HashToUInt32_4MiB() => Crc32.HashToUInt32(data);

    [Benchmark]
    public string GetCRC32_4MiB() => FileToCRC32.GetCRC32(data);
}
