/*
 * Exercises BaseUtil.ResourceDownload from request to finished file, against a local server and
 * the frame loop. Run starts one download, steps frames until the finish listener has answered,
 * and returns the outcome with the byte counts reported on the way. The tests vary the partial
 * file left on disk, the declared size and the CRC, then look at the file and at the Range header
 * the server received. The persistent path is set before each test, because the place of the
 * download derives from it.
 */
using Engine;
using Update.Tests.Support;

namespace Update.Tests.Merge;

public sealed class ResourceDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// This constant hides the File class inside the test class, which is why file calls are
    /// written with System.IO in full.
    /// </summary>
    private const string File = "a/b.pakres";
    private readonly TempDir remote = new();
    private readonly TempDir local = new();
    private readonly byte[] bytes = TestData.Bytes(150_000, seed: 5);
    private StaticServer server = null!;

    private string Downloaded => AppConst.PersistentDataPath + "downLoad/" + File;

    public Task InitializeAsync()
    {
        EngineRuntime.Reset();
        AppPaths.PersistentDataPath = local.Path;
        remote.Write(File, bytes);
        server = StaticServer.Start(remote.Path);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        EngineRuntime.Reset();
        remote.Dispose();
        local.Dispose();
    }

    private (bool? Finished, List<long> Sizes) Run(double size, string crc)
    {
        // Stays null until the listener is called, so the wait below ends on failure as well as on
        // success.
        bool? finished = null;
        var sizes = new List<long>();
        BaseUtil.ResourceDownload(File, server.Url, size, crc, (received, _) => sizes.Add(received), ok => finished = ok);
        Frames.StepUntil(() => finished != null);
        return (finished, sizes);
    }

    [Fact]
    public void ASizeResumesAndVerifiesIntoTheDownloadDirectory()
    {
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(Downloaded)!);
        // The partial file is the final name with ".tmp" added. It holds the first 50,000 of
        // 150,000 bytes, so the download should ask only for the rest.
        System.IO.File.WriteAllBytes(Downloaded + ".tmp", bytes[..50_000]);

        // The size is a double, and its fraction must not matter: 150,000.75 still verifies
        // against a file of 150,000 bytes.
        var (finished, sizes) = Run(bytes.Length + 0.75, FileToCRC32.GetCRC32(bytes));

        Assert.True(finished);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(Downloaded));
        Assert.Equal("bytes=50000-", Assert.Single(server.RequestsFor(File)).Range);
        Assert.Equal(bytes.Length, sizes[^1]);
        // Bytes on disk, the partial file's included; only the report in the starting frame precedes the measurement.
        Assert.DoesNotContain(sizes, s => s is > 0 and < 50_000);
    }

    [Theory]
    [InlineData("whole", 0)]
    [InlineData("longer", 1)]
    [InlineData("flipped", 1)]
    public void APartialFileHoldingTheWholeFileIsFinishedOrStartedOverNeverRequestedPastItsEnd(string partial, int requests)
    {
        // "whole" needs only verification, so no request is made. "longer" has 150,003 bytes and
        // "flipped" has the right length with one wrong byte; both are dropped and fetched again
        // from byte 0.
        var content = partial switch
        {
            "whole" => bytes,
            "longer" => [.. bytes, 1, 2, 3],
            _ => bytes.Select((b, i) => i == 7 ? (byte)~b : b).ToArray(),
        };
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(Downloaded)!);
        System.IO.File.WriteAllBytes(Downloaded + ".tmp", content);

        var (finished, sizes) = Run(bytes.Length, FileToCRC32.GetCRC32(bytes));

        Assert.True(finished);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(Downloaded));
        Assert.False(System.IO.File.Exists(Downloaded + ".tmp"));
        Assert.Equal(bytes.Length, sizes[^1]);
        var fetched = server.RequestsFor(File).ToList();
        Assert.Equal(requests, fetched.Count);
        // Asking from the end of a partial file that is already full would request a range the
        // server cannot satisfy. With "whole" the list is empty and this check passes trivially.
        Assert.All(fetched, r => Assert.Equal("bytes=0-", r.Range));
    }

    [Fact]
    public void AWrongCrcReportsFailureOnly()
    {
        var (finished, _) = Run(bytes.Length, "12345");

        // The transfer itself succeeds and only the check fails, so the file must not appear under
        // its final name.
        Assert.False(finished);
        Assert.False(System.IO.File.Exists(Downloaded));
    }

    [Fact]
    public void SizeZeroIsAPlainUnverifiedDownload()
    {
        // The CRC is the same wrong value as in the test above, but size 0 turns off both
        // verification and resuming, so the download succeeds and no range is asked for.
        var (finished, _) = Run(0, "12345");

        Assert.True(finished);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(Downloaded));
        Assert.Equal("", Assert.Single(server.RequestsFor(File)).Range);
    }

    [Fact]
    public void ListenersAreOptional()
    {
        BaseUtil.ResourceDownload(File, server.Url, bytes.Length, FileToCRC32.GetCRC32(bytes), null, null);
        // Without listeners, the manager's record under the same file name is the way to learn the
        // outcome.
        Frames.StepUntil(() => ResUpdate.ResourceDownloadManager.Instance.IsFinishDownload(File));

        Assert.True(ResUpdate.ResourceDownloadManager.Instance.IsDownloadSuccess(File));
    }
}
