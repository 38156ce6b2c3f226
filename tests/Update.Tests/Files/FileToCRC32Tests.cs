/*
 * Pins the checksum text that downloads are verified with, from fixed strings up to large files.
 * Results are compared with known values, with a table walk written out in the test, and with the
 * System.IO.Hashing implementation. Further tests cover the hashes a resumed download continues
 * from its partial file, and the "-" given when there is no file to read.
 */
using System.Text;
using Update.Tests.Support;
using System.Globalization;
using System.Security.Cryptography;
using ResUpdate;

namespace Update.Tests.Files;

public sealed class FileToCRC32Tests
{
    [Theory]
    [InlineData("", "0")]
    [InlineData("123456789", "3421780262")]
    [InlineData("The quick brown fox jumps over the lazy dog", "1095738169")]
    public void KnownTextsGiveTheirCrcAsUnsignedDecimal(string text, string crc)
    {
        // The empty row gives "0" because the register starts with all bits set and is inverted at
        // the end, which cancels out when no byte comes between.
        Assert.Equal(crc, FileToCRC32.GetCRC32(Encoding.ASCII.GetBytes(text)));
        Assert.Equal(crc, FileToCRC32.GetStrCRC32(text));
    }

    [Fact]
    public void TheTableWalkAndTheResultAgreeOnArbitraryBytes()
    {
        Assert.Equal(256, FileToCRC32.Crc32Table.Length);
        // Single entries are pinned as well, since the walk below uses the same table and needs an
        // independent anchor.
        Assert.Equal(0x77073096u, FileToCRC32.Crc32Table[1]);
        Assert.Equal(0x2D02EF8Du, FileToCRC32.Crc32Table[255]);
        foreach (var length in new[] { 1, 3, 64, 1000, 65_537 })
        {
            var bytes = TestData.Bytes(length, seed: length);
            var c = 0xFFFFFFFFu;
            foreach (var b in bytes)
            {
                // The low byte of the register, combined with the next input byte, picks the table
                // entry; the other 24 bits move down by eight.
                c = FileToCRC32.Crc32Table[(c ^ b) & 0xFF] ^ (c >> 8);
            }

            Assert.Equal((c ^ 0xFFFFFFFFu).ToString(CultureInfo.InvariantCulture), FileToCRC32.GetCRC32(bytes));
        }
    }

    // A resumed download seeds its running CRC and SHA-256 with the partial file's bytes, read in 1 MiB blocks.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData((1 << 20) - 1, true)]
    [InlineData(1 << 20, true)]
    [InlineData((1 << 20) + 1, true)]
    [InlineData(2_500_000, true)]
    [InlineData(2_500_001, false)]
    public void APartialFilesPrefixSeedsTheSameHashesAsItsBytes(int length, bool whole)
    {
        using var dir = new TempDir();
        // The file has 2,500,000 bytes in all rows, so the last row asks for one byte more than
        // exists and must get false. The rows around 1 << 20 end a prefix one byte before, at and
        // after a block boundary, and the full length takes two whole blocks plus 402,848 bytes.
        var bytes = TestData.Bytes(2_500_000, seed: 5);
        dir.Write("part.tmp", bytes);
        var crc = new System.IO.Hashing.Crc32();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        Assert.Equal(whole, FileToCRC32.AppendFilePrefix(dir.File("part.tmp"), length, crc));
        Assert.Equal(whole, FileDigest.AppendFilePrefix(dir.File("part.tmp"), length, sha));
        if (whole)
        {
            // Continuing with the remaining bytes must give the hash of the whole file, just as a
            // resumed download does. At full length the remainder is empty; in the false row the
            // slice would be out of range, hence the condition.
            crc.Append(bytes.AsSpan(length));
            sha.AppendData(bytes.AsSpan(length));
            Assert.Equal(FileToCRC32.GetCRC32(bytes), FileToCRC32.ToText(crc));
            Assert.Equal(FileDigest.Of(bytes).Sha256, Convert.ToHexStringLower(sha.GetHashAndReset()));
        }
    }

    [Fact]
    public void AMissingPartialFileSeedsNeitherHash()
    {
        using var dir = new TempDir();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        Assert.False(FileToCRC32.AppendFilePrefix(dir.File("absent.tmp"), 1, new System.IO.Hashing.Crc32()));
        Assert.False(FileDigest.AppendFilePrefix(dir.File("absent.tmp"), 1, sha));
        // A missing folder raises a different exception type than a missing file, so it is tried
        // separately.
        Assert.False(FileDigest.AppendFilePrefix(dir.File("no-folder/absent.tmp"), 1, sha));
    }

    [Fact]
    public void GetStrCRC32UsesUtf8()
    {
        // Two characters of three bytes each in UTF-8, so another encoding would feed different
        // bytes to the checksum.
        Assert.Equal(FileToCRC32.GetCRC32(Encoding.UTF8.GetBytes("资源")), FileToCRC32.GetStrCRC32("资源"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/nonexistent/file.pakres")]
    public void AMissingFileHasNoCrc(string? path)
    {
        // Real checksums are decimal digits, so "-" cannot be mistaken for one.
        Assert.Equal("-", FileToCRC32.GetFileCRC32(path));
    }

    [Theory]
    [InlineData(52_428_799)]
    [InlineData(52_428_800)]
    [InlineData(70_000_003)]
    public void FilesOfAnySizeAreChecksummedWithoutReadingThemWhole(long length)
    {
        using var dir = new TempDir();
        var path = dir.File("big.pakres");
        using (var stream = File.Create(path))
        {
            // Sets the length without writing the content, which reads as zeros. The three bytes
            // at the very end make the result depend on reading to the last byte.
            stream.SetLength(length);
            stream.Position = length - 3;
            stream.Write([1, 2, 3]);
        }

        var expected = new System.IO.Hashing.Crc32();
        var block = new byte[1 << 20];
        // Builds the expected value from blocks of zeros. For 70,000,003 bytes that is 66 full
        // blocks and a last one of 793,984 bytes, then the three final bytes.
        for (var left = length - 3; left > 0; left -= block.Length)
        {
            expected.Append(block.AsSpan(0, (int)Math.Min(left, block.Length)));
        }

        expected.Append([1, 2, 3]);

        // A first call whose result is dropped, so that one-time allocations do not count in the
        // measurement.
        FileToCRC32.GetFileCRC32(path);
        // Counts allocations of this thread only, so the figure means something only while the
        // checksum runs on the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var crc = FileToCRC32.GetFileCRC32(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(expected.GetCurrentHashAsUInt32().ToString(CultureInfo.InvariantCulture), crc);
        // Even one fresh 1 MiB buffer per call would exceed this bound, let alone the whole file.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated for one checksum");
    }

    [Fact]
    public void ADirectoryHasNoCrc()
    {
        using var dir = new TempDir();
        Assert.Equal("-", FileToCRC32.GetFileCRC32(dir.Path));
    }

    [Fact]
    public void AFileGivesTheCrcOfItsBytes()
    {
        using var dir = new TempDir();
        var bytes = TestData.Bytes(5000);
        Assert.Equal(FileToCRC32.GetCRC32(bytes), FileToCRC32.GetFileCRC32(dir.Write("x.pakres", bytes)));
    }
}
