/*
 * Pins down three small pieces of the updater without a server or files: the text form of a
 * manifest entry, the arithmetic of download progress, and the certificate check. The tests share
 * no state, and each builds its inputs in place.
 */
using System.Net.Security;
using ResUpdate;

namespace Update.Tests.Files;

public sealed class RecordTests
{
    [Fact]
    public void AManifestEntryReadsAsNameCrcAndSize()
    {
        Assert.Equal("a/b.pakres,1234,5678", new ResourceFile { fileName = "a/b.pakres", crc = "1234", size = 5678 }.ToString());
        // The two-argument form leaves size and id at 0, so the text still has three fields and
        // ends in ",0".
        var shortForm = new ResourceFile("x.pakres", "-");
        Assert.Equal("x.pakres,-,0", shortForm.ToString());
        Assert.Equal(0u, shortForm.id);
    }

    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(512, 2048, 0.25f)]
    [InlineData(4096, 1024, 1f)]
    public void ProgressIsTheClampedShareOfTheDeclaredLength(long size, long total, float share)
    {
        // 512 of 2048 gives 0.25, and 4096 of 1024 would be 4 but is held at 1. A total of 0
        // counts as complete, so no division by zero reaches the caller.
        var progress = new DownLoadProgress();
        progress.UpdateProgress(size, total, 3.5f);

        Assert.Equal(share, progress.Progress);
        Assert.Equal(size / 1024f, progress.SizeKB);
        Assert.Equal(total / 1024f / 1024f, progress.TotalSizeMB);
        Assert.Equal(3.5f, progress.LoadSpeed);

        // Reset clears both sizes but keeps the last speed.
        progress.Reset();
        Assert.Equal(0, progress.Size);
        Assert.Equal(0, progress.TotalSize);
        Assert.Equal(3.5f, progress.LoadSpeed);
    }

    [Theory]
    [InlineData(SslPolicyErrors.None, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    public void OnlyACertificateWithoutPolicyErrorsIsAccepted(SslPolicyErrors errors, bool accepted)
    {
        Assert.Equal(accepted, ResourceDownloadManager.CheckValidationResult(new object(), null, null, errors));
    }
}
