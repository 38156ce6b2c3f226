using Engine;
using Tests.Shared;

namespace Engine.Tests.Web;

/// <summary>The idle limit: a request fails once its server has sent nothing for that long, and lives while bytes keep coming.</summary>
public sealed class WebRequestIdleTimeoutTests : Sandbox, IAsyncLifetime
{
    private const string File = "version.txt";
    private readonly WatchedClock _clock = new();
    private readonly FaultServer _server;
    private readonly string _text = string.Concat(Enumerable.Repeat("{\"version\":\"1.0.1\"}", 50));

    public WebRequestIdleTimeoutTests()
    {
        NetworkClock.Provider = _clock;
        var served = Path.Combine(TempDir, "served");
        Directory.CreateDirectory(served);
        System.IO.File.WriteAllText(Path.Combine(served, File), _text);
        _server = FaultServer.Start(served);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        _server.Dispose();
        return Task.CompletedTask;
    }

    private WebRequest Send()
    {
        var request = WebRequest.Get(_server.Url + File);
        request.idleTimeout = 10;
        request.SendWebRequest();
        return request;
    }

    private static void StepUntilDone(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request never completed");
            FrameLoop.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    // The limit is armed when the request is sent, and armed again when the headers and when the 100 bytes arrive.
    [Theory]
    [InlineData("before the headers", 1)]
    [InlineData("inside the body", 3)]
    public void A_server_that_stops_sending_fails_the_request_ten_seconds_after_its_last_byte(string where, int armings)
    {
        _server.Inject(File, where == "before the headers" ? Fault.StallBeforeHeaders : Fault.StallMidBody(100));
        using var request = Send();
        _clock.WaitFor(c => _server.StallsBegun == 1 && c.Armings >= armings && c.Armed == 1, "the stall");

        _clock.Advance(TimeSpan.FromMilliseconds(9_999));
        Frames(3);
        Assert.False(request.isDone);

        _clock.Advance(TimeSpan.FromMilliseconds(1));
        StepUntilDone(request);

        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.result, request.error));
    }

    [Fact]
    public void A_slow_body_whose_pieces_come_within_the_limit_completes_however_long_it_takes()
    {
        _server.Inject(File, Fault.Trickle(400));
        using var request = Send();

        // Six seconds pass before each of three pieces: eighteen in all, under a limit of ten that every piece restarts.
        // The limit is armed once for the wait on the answer and again when the headers came.
        var armings = 2;
        for (var piece = 1; piece <= 3; piece++)
        {
            var expected = armings;
            _clock.WaitFor(c => _server.StallsBegun == piece && c.Armings >= expected, $"piece {piece} awaited");
            _clock.Advance(TimeSpan.FromSeconds(6));
            _server.Resume();
            armings++;
        }

        StepUntilDone(request);

        Assert.Equal((WebRequestResult.Success, (string?)null), (request.result, request.error));
        Assert.Equal(_text, request.downloadHandler!.text);
    }
}
