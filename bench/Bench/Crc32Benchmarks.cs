using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>Throughput of the manifest checksum on a bundle-sized buffer.</summary>
[MemoryDiagnoser]
public class Crc32Benchmarks
{
    private byte[] data = [];

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[4 * 1024 * 1024];
        new Random(42).NextBytes(data);
    }

    [Benchmark]
    public string GetCRC32_4MiB() => FileToCRC32.GetCRC32(data);
}
