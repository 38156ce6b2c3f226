using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

public sealed class ThreadDownloaderTimeoutTests
{
    // Both limits are part of the download contract, so the two stalls run side by side and the test waits once.
    [Fact]
    public void StallsBeforeTheHeadersAndInTheBodyTimeOutAndLateDataChangesNothing()
    {
        using var local = new TempDir();
        var bytes = TestData.Bytes(10_000);
        var crc = FileToCRC32.GetCRC32(bytes);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clientGone = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>();
        var lateWritesDone = new CountdownEvent(2);

        using var server = new RawServer(async (request, stream) =>
        {
            try
            {
                if (request.Target.EndsWith("body.pakres", StringComparison.Ordinal))
                {
                    await stream.WriteAsync(RawServer.Ascii($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\n\r\n"));
                    await stream.WriteAsync(bytes.AsMemory(0, 1000));
                    await stream.FlushAsync();
                }

                // An aborted request closes the connection, which ends this read.
                clientGone[request.Target] = await stream.ReadAsync(new byte[1]) == 0;
                await release.Task;
                await stream.WriteAsync(RawServer.Ascii($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\n\r\n"));
                await stream.WriteAsync(bytes);
            }
            finally
            {
                lateWritesDone.Signal();
            }
        });

        var head = Jobs.Resumable(server.Url, "head.pakres", local.File("head.pakres"), bytes.Length, crc);
        var body = Jobs.Resumable(server.Url, "body.pakres", local.File("body.pakres"), bytes.Length, crc);
        head.Finished(30_000);
        body.Finished(30_000);

        Assert.Equal("response timeout", head.errorMsg);
        Assert.Equal("read timeout", body.errorMsg);
        Assert.False(head.isSuccess);
        Assert.False(body.isSuccess);
        TestData.WaitUntil(() => clientGone.Count == 2);
        Assert.All(clientGone.Values, Assert.True);
        Assert.Equal(1000, body.bytesSize);

        release.SetResult();
        Assert.True(lateWritesDone.Wait(10_000));

        Assert.Equal(DownloadState.Finished, head.downLoadState);
        Assert.Equal("response timeout", head.errorMsg);
        Assert.Equal(1000, body.bytesSize);
        Assert.False(File.Exists(local.File("head.pakres.tmp")));
        Assert.Equal(1000, new FileInfo(local.File("body.pakres.tmp")).Length);
        Assert.False(File.Exists(local.File("head.pakres")));
        Assert.False(File.Exists(local.File("body.pakres")));
    }
}
