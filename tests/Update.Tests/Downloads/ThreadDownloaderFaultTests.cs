using System.Net.Sockets;
using Engine;
using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>Servers that misbehave at the byte level: ignored ranges, missing lengths, error statuses, dropped connections.</summary>
public sealed class ThreadDownloaderFaultTests : IDisposable
{
    private const string File = "a/b.pakres";
    private readonly TempDir local = new();
    private readonly byte[] bytes = TestData.Bytes(100_000, seed: 7);

    private string SavePath => local.File(File);

    private string Crc => FileToCRC32.GetCRC32(bytes);

    public void Dispose() => local.Dispose();

    private static async Task WriteAsync(NetworkStream stream, string head, ReadOnlyMemory<byte> body)
    {
        await stream.WriteAsync(RawServer.Ascii(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    [Fact]
    public void AServerIgnoringTheRangeFailsTheSizeCheckAndKeepsThePartialFile()
    {
        using var server = new RawServer((_, stream) =>
            WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\n\r\n", bytes));
        var partial = bytes[..4000];
        local.Write(File + ".tmp", partial);

        for (var attempt = 0; attempt < 2; attempt++)
        {
            var job = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc).Finished();

            Assert.False(job.isSuccess);
            Assert.Equal("size verify failed", job.errorMsg);
            Assert.Equal(partial, System.IO.File.ReadAllBytes(SavePath + ".tmp"));
            Assert.False(System.IO.File.Exists(SavePath));
        }

        Assert.All(server.Requests, r => Assert.Equal("bytes=4000-", r.Header("Range")));
    }

    [Theory]
    [InlineData("resumable with a known size", true, true, "size verify failed")]
    [InlineData("resumable with size 0", true, false, "")]
    [InlineData("plain", false, false, "")]
    public void ABodyWithoutDeclaredLengthNeverSucceeds(string row, bool resumable, bool knownSize, string error)
    {
        using var server = new RawServer(async (_, stream) =>
        {
            await WriteAsync(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", bytes);
            stream.Socket.Shutdown(SocketShutdown.Send);
        });

        var job = (resumable
            ? Jobs.Resumable(server.Url, File, SavePath, knownSize ? bytes.Length : 0, "")
            : Jobs.Plain(server.Url, File, SavePath)).Finished();

        Assert.False(job.isSuccess, row);
        Assert.Equal(error, job.errorMsg);
        Assert.Equal(!resumable, System.IO.File.Exists(SavePath));
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void AnErrorStatusFailsInTheResponseCallbackAndIsLogged(int status, string reason)
    {
        using var server = new RawServer((_, stream) =>
            WriteAsync(stream, $"HTTP/1.1 {status} {reason}\r\nContent-Length: 5\r\n\r\n", RawServer.Ascii("oops!")));
        using var log = new CaptureLogSink();

        var job = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc).Finished();

        Assert.False(job.isSuccess);
        Assert.Equal("response callback exception", job.errorMsg);
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
        TestData.WaitUntil(() => log.Messages(LogType.Error).Any());
        var line = Assert.Single(log.Messages(LogType.Error));
        Assert.StartsWith("ResCallback exception. message: ", line);
        Assert.Contains(status.ToString(), line);
    }

    [Fact]
    public void AConnectionDroppedMidBodyKeepsWhatArrivedAndTheNextAttemptResumes()
    {
        var connections = 0;
        using var server = new RawServer(async (request, stream) =>
        {
            if (Interlocked.Increment(ref connections) == 1)
            {
                await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\n\r\n", bytes.AsMemory(0, 30_000));
                stream.Socket.Close();
                return;
            }

            var from = int.Parse(request.Header("Range")["bytes=".Length..].TrimEnd('-'));
            await WriteAsync(stream,
                $"HTTP/1.1 206 Partial Content\r\nContent-Length: {bytes.Length - from}\r\nContent-Range: bytes {from}-{bytes.Length - 1}/{bytes.Length}\r\n\r\n",
                bytes.AsMemory(from));
        });

        var first = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc).Finished();

        Assert.False(first.isSuccess);
        Assert.Equal("read bytes exception", first.errorMsg);
        Assert.Equal(bytes[..30_000], System.IO.File.ReadAllBytes(SavePath + ".tmp"));

        var second = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc).Finished();

        Assert.True(second.isSuccess, second.errorMsg);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(SavePath));
        Assert.Equal(["bytes=0-", "bytes=30000-"], server.Requests.Select(r => r.Header("Range")));
    }
}
