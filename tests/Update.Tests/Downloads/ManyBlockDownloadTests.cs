using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>
/// A body of several read blocks, fresh and resumed from partial files that end on either side of a block's
/// length: the running CRC and SHA-256 span every block, and the job stops at the declared length.
/// </summary>
public sealed class ManyBlockDownloadTests() : ServedFileTestBase(File, TestData.Bytes((3 * ThreadDownloader.DEFAULT_BUFFER_SIZE) + 7, seed: 31))
{
    private const string File = "lzma/world.pakres";

    [Theory]
    [InlineData(0, false)]
    [InlineData(ThreadDownloader.DEFAULT_BUFFER_SIZE - 1, false)]
    [InlineData(ThreadDownloader.DEFAULT_BUFFER_SIZE + 1, false)]
    [InlineData(0, true)]
    [InlineData((2 * ThreadDownloader.DEFAULT_BUFFER_SIZE) + 3, true)]
    public void TheWholeBodyIsWrittenAndCheckedAcrossItsBlocks(int partialLength, bool signed)
    {
        if (signed)
        {
            ReleaseFileDigests.Set(new Dictionary<string, FileDigest> { [File] = FileDigest.Of(Bytes) });
        }

        if (partialLength > 0)
        {
            Local.Write(File + ".tmp", Bytes[..partialLength]);
        }

        var job = Jobs.Resumable(Server.Url, File, SavePath, Bytes.Length, Crc).Finished();

        Assert.True(job.isSuccess, job.errorMsg);
        Assert.Equal(Bytes, System.IO.File.ReadAllBytes(SavePath));
        Assert.Equal(Bytes.Length - partialLength, job.bytesSize);
        Assert.Equal($"bytes={partialLength}-", Assert.Single(Server.Requests).Header("Range"));
    }
}
