/*
 * Runs the release server on a temporary folder and checks it through a plain HttpClient: a whole
 * file, an open-ended range and a missing file, then the log lines these requests left. A second
 * test covers a folder that does not exist.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using ReleaseServing;
using Update.Tests.Support;

namespace Update.Tests.Serve;

public sealed class ReleaseServerTests
{
    /// <summary>A slowed server sends the same bytes, lengths and statuses, only later.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData(1_000_000)]
    public async Task ServesWholeFilesAndRangesWithLengthsAndLogsEachRequest(int? bytesPerSecond)
    {
        using var folder = new TempDir();
        var bytes = TestData.Bytes(5000);
        folder.Write("Android/lzma/ui.pakres", bytes);
        var log = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, so the address is read from server.Url. At
        // 1,000,000 bytes per second the 5000 bytes take about 5 ms, which keeps the slowed case
        // short.
        await using var server = await ReleaseServer.StartAsync(folder.Path, 0, log.Enqueue, bytesPerSecond);
        using var client = new HttpClient();

        using var whole = await client.GetAsync(server.Url + "Android/lzma/ui.pakres");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(5000, whole.Content.Headers.ContentLength);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());

        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url + "Android/lzma/ui.pakres");
        // No end is given, so the answer runs from byte 1200 to the last one: 5000 - 1200 = 3800
        // bytes.
        request.Headers.Range = new RangeHeaderValue(1200, null);
        using var part = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(3800, part.Content.Headers.ContentLength);
        Assert.Equal(bytes[1200..], await part.Content.ReadAsByteArrayAsync());

        using var missing = await client.GetAsync(server.Url + "Android/none.pakres");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // The requests are awaited one after another, which fixes the order of the lines; "-"
        // stands for an absent range or length.
        Assert.Equal(
            [
                "GET /Android/lzma/ui.pakres range=- -> 200 length=5000",
                "GET /Android/lzma/ui.pakres range=bytes=1200- -> 206 length=3800",
                "GET /Android/none.pakres range=- -> 404 length=-",
            ],
            log);
        Assert.StartsWith("http://127.0.0.1:", server.Url);
    }

    [Fact]
    public async Task AMissingFolderIsRefused()
    {
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ReleaseServer.StartAsync("/nonexistent/release", 0, _ => { }));
    }
}
