using System.IO.Hashing;
using CsCheck;
using Update.Tests.Support;
using System.Globalization;

namespace Update.Tests.Properties;

/// <summary>The CRC routine against the standard library's CRC-32, in memory and over files around the read block size.</summary>
public sealed class CrcProperties
{
    private const int Block = 1 << 20;

    [Fact]
    public void BytesGiveTheStandardCrc32() =>
        Gen.Byte.Array[0, 5000].Sample(
            bytes => Assert.Equal(Crc32.HashToUInt32(bytes).ToString(CultureInfo.InvariantCulture), FileToCRC32.GetCRC32(bytes)),
            iter: 500);

    [Fact]
    public void FilesAroundBlockBoundariesGiveTheStandardCrc32()
    {
        using var dir = new TempDir();
        Gen.Select(Gen.Int[0, 3], Gen.Int[-3, 3], Gen.Int).Where((blocks, offset, _) => blocks * Block + offset >= 0).Sample(
            (blocks, offset, seed) =>
            {
                // Samples run in parallel, each on a file of its own.
                var bytes = TestData.Bytes(blocks * Block + offset, seed);
                var path = dir.Write(Guid.NewGuid().ToString("N"), bytes);
                Assert.Equal(Crc32.HashToUInt32(bytes).ToString(CultureInfo.InvariantCulture), FileToCRC32.GetFileCRC32(path));
                File.Delete(path);
            },
            iter: 40);
    }
}
