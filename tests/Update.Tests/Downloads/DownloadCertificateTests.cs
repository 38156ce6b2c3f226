/*
 * Serves a file over TLS with a self-signed certificate and checks that the download fails with a
 * log line that explains the refusal. The job's own errorMsg stays general, so the details are
 * looked for in the captured error log. The runtime is reset before and after the test, around the
 * two temporary folders.
 */
using Engine;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>A download from a server whose certificate the device does not trust says why and how to trust it.</summary>
public sealed class DownloadCertificateTests : IDisposable
{
    private readonly TempDir remote = new();
    private readonly TempDir local = new();

    public DownloadCertificateTests() => EngineRuntime.Reset();

    public void Dispose()
    {
        EngineRuntime.Reset();
        remote.Dispose();
        local.Dispose();
    }

    [Fact]
    public void A_refused_certificate_is_logged_with_its_chain_problem_and_the_fix()
    {
        var bytes = TestData.Bytes(1000);
        remote.Write("lzma/a.pakres", bytes);
        using var certificate = SelfSignedCertificate.Create();
        using var server = FaultServer.Start(remote.Path, certificate: certificate);
        // The sink is opened before the job starts, so a line logged early in the attempt is
        // captured too.
        using var log = new CaptureLogSink();

        var job = Jobs.Resumable(server.Url, "lzma/a.pakres", local.File("lzma/a.pakres"), bytes.Length, FileToCRC32.GetCRC32(bytes)).Finished();

        Assert.Equal("response callback exception", job.errorMsg);
        // Exactly one error line may start this way; other error lines are allowed beside it.
        var line = Assert.Single(log.Messages(LogType.Error), m => m.StartsWith("Download of lzma/a.pakres", StringComparison.Ordinal));
        Assert.Contains("the server's certificate was refused: RemoteCertificateChainErrors (", line);
        Assert.Contains("system trust store", line);
        Assert.Contains("SSL_CERT_FILE", line);
    }
}
