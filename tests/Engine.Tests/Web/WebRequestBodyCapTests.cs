/*
 * Runs requests against a local fault server that serves files from a temporary folder. The
 * constructor creates the folder and starts the server, each test writes the file to be served,
 * and StepUntilDone drives the frame loop until the request is done. DisposeAsync stops the
 * server.
 */
using Engine;
using Tests.Shared;

namespace Engine.Tests.Web;

/// <summary>A capped request stops reading at its cap, and a refused certificate is reported with its problem and the fix.</summary>
public sealed class WebRequestBodyCapTests : Sandbox, IAsyncLifetime
{
    private const int Cap = 65_536;
    private readonly string _served;
    private readonly FaultServer _server;

    public WebRequestBodyCapTests()
    {
        _served = Path.Combine(TempDir, "served");
        Directory.CreateDirectory(_served);
        _server = FaultServer.Start(_served);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        _server.Dispose();
        return Task.CompletedTask;
    }

    private static void StepUntilDone(WebRequest request)
    {
        // The deadline runs on real time because the network does; a request that hangs fails the
        // test and does not block the run.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request never completed");
            FrameLoop.Step(0.02f);
            Thread.Yield();
        }
    }

    /// <summary>
    /// The cap itself is still accepted and one byte more is refused, whether or not the length is
    /// announced. The last case, 8 MiB with no length, is far past the cap.
    /// </summary>
    [Theory]
    [InlineData(Cap, true, true)]
    [InlineData(Cap, false, true)]
    [InlineData(Cap + 1, true, false)]
    [InlineData(Cap + 1, false, false)]
    [InlineData(8 << 20, false, false)]
    public void A_body_is_read_up_to_the_cap_and_one_past_it_fails_the_request(int length, bool declared, bool accepted)
    {
        File.WriteAllBytes(Path.Combine(_served, "record"), TestBytes(length));
        // Without a Content-Length header the excess can be noticed only while the body is being
        // read.
        if (!declared)
        {
            _server.Inject("record", Fault.NoContentLength);
        }

        using var request = WebRequest.Get(_server.Url + "record");
        request.maxBodySize = Cap;
        request.SendWebRequest();
        StepUntilDone(request);

        if (accepted)
        {
            Assert.Null(request.error);
            Assert.Equal(length, request.downloadHandler!.data!.Length);
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.result);
            Assert.Equal($"Response body exceeds the limit of {Cap} bytes", request.error);
            // A refused body is dropped whole: the part read before the cap is not offered as
            // data.
            Assert.Null(request.downloadHandler!.data);
        }
    }

    [Fact]
    public void A_certificate_the_device_does_not_trust_keeps_the_short_error_and_says_why_and_how_to_trust_it()
    {
        File.WriteAllText(Path.Combine(_served, "record"), "{}");
        // This second server serves the same folder, so only its certificate sets it apart.
        using var secure = FaultServer.StartUntrusted(_served);

        using var request = WebRequest.Get(secure.Url + "record");
        request.SendWebRequest();
        StepUntilDone(request);

        // The short error stays fixed for code that compares it; the reason and the remedy go into
        // errorDetail.
        Assert.Equal("Unable to complete SSL connection", request.error);
        Assert.Contains("certificate chain", request.errorDetail);
        Assert.Contains("system trust store", request.errorDetail);
        Assert.Contains("SSL_CERT_FILE", request.errorDetail);
    }

    private static byte[] TestBytes(int length)
    {
        var bytes = new byte[length];
        Array.Fill(bytes, (byte)' ');
        return bytes;
    }
}
