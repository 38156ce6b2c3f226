using Engine;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;
using System.Globalization;

namespace Update.Tests.Downloads;

/// <summary>Servers that misbehave at the byte level: ignored ranges, missing lengths, error statuses, dropped connections.</summary>
public sealed class ThreadDownloaderFaultTests : IDisposable
{
    private const string File = "a/b.pakres";
    private readonly TempDir remote = new();
    private readonly TempDir local = new();
    private readonly byte[] bytes = TestData.Bytes(100_000, seed: 7);
    private readonly FaultServer server;

    public ThreadDownloaderFaultTests()
    {
        remote.Write(File, bytes);
        server = FaultServer.Start(remote.Path);
    }

    private string SavePath => local.File(File);

    private string Crc => FileToCRC32.GetCRC32(bytes);

    public void Dispose()
    {
        server.Dispose();
        remote.Dispose();
        local.Dispose();
    }

    [Fact]
    public void AServerIgnoringTheRangeReplacesThePartialFileFromByteZero()
    {
        server.Inject(File, Fault.IgnoreRange);
        local.Write(File + ".tmp", TestData.Bytes(4000, seed: 8));

        var job = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc).Finished();

        Assert.True(job.isSuccess, job.errorMsg);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(SavePath));
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
        Assert.Equal("bytes=4000-", Assert.Single(server.Requests).Header("Range"));
        Assert.Equal(bytes.Length, job.localByteSize);
    }

    [Theory]
    [InlineData("resumable with a known size", true, true, "size verify failed")]
    [InlineData("resumable with size 0", true, false, "")]
    [InlineData("plain", false, false, "")]
    public void ABodyWithoutDeclaredLengthNeverSucceeds(string row, bool resumable, bool knownSize, string error)
    {
        server.Inject(File, Fault.NoContentLength);

        var job = (resumable
            ? Jobs.Resumable(server.Url, File, SavePath, knownSize ? bytes.Length : 0, "")
            : Jobs.Plain(server.Url, File, SavePath)).Finished();

        Assert.False(job.isSuccess, row);
        Assert.Equal(error, job.errorMsg);
        Assert.Equal(!resumable, System.IO.File.Exists(SavePath));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AnErrorStatusFailsInTheResponseCallbackAndIsLoggedWithTheFileAndTheStatus(int status)
    {
        server.Inject(File, Fault.WithStatus(status));
        using var log = new CaptureLogSink();

        var job = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc).Finished();

        Assert.False(job.isSuccess);
        Assert.Equal("response callback exception", job.errorMsg);
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
        TestData.WaitUntil(() => log.Messages(LogType.Error).Count() == 2);
        var callback = Assert.Single(log.Messages(LogType.Error), m => m.StartsWith("ResCallback exception. message: ", StringComparison.Ordinal));
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), callback);
        var failure = Assert.Single(log.Messages(LogType.Error), m => m.StartsWith("Download of ", StringComparison.Ordinal));
        Assert.StartsWith($"Download of {File} from {server.Url}{File} failed: response callback exception (", failure);
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), failure);
    }

    [Fact]
    public void AConnectionResetMidBodyKeepsWhatArrivedAndTheNextAttemptResumes()
    {
        server.Inject(File, Fault.ResetAt(30_000));

        var first = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc);
        TestData.WaitUntil(() => first.bytesSize == 30_000);
        server.Resume();
        first.Finished();

        Assert.False(first.isSuccess);
        Assert.Equal("read bytes exception", first.errorMsg);
        Assert.Equal(bytes[..30_000], System.IO.File.ReadAllBytes(SavePath + ".tmp"));

        server.Heal(File);
        var second = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc).Finished();

        Assert.True(second.isSuccess, second.errorMsg);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(SavePath));
        Assert.Equal(["bytes=0-", "bytes=30000-"], server.Requests.Select(r => r.Header("Range")));
    }
}
