/*
 * Checks the ten second limit of the GET and POST text helpers without waiting ten real seconds. A
 * fault server accepts the request and holds back its answer, while a test clock installed as the
 * network clock is moved by hand to just before the limit and then onto it. The clock and the
 * stall are set up in the constructor, before any request is sent.
 */
using Engine;
using Tests.Shared;
using System.Globalization;

namespace Launcher.Tests.Startup;

/// <summary>The HTTP text helpers give up on a server that has sent nothing for ten seconds of the network clock.</summary>
public sealed class HttpHelperTimeoutTests : StartupTestBase, IAsyncLifetime
{
    private readonly WatchedClock _clock = new();
    private readonly FaultServer _server;

    public HttpHelperTimeoutTests()
    {
        var served = Path.Combine(TempDir, "served");
        Directory.CreateDirectory(served);
        File.WriteAllText(Path.Combine(served, "text"), "never seen");
        _server = FaultServer.Start(served);
        _server.Inject("text", Fault.StallBeforeHeaders);
        // Set before a request exists, so that its timeout is armed on the test clock and not on
        // real time.
        NetworkClock.Provider = _clock;
        BackgroundReads.RunInline = false;
        CreateLauncher(bundleMode: false);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        _server.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The GET line has the server's URL put in at {0}; the POST line has no placeholder, so
    /// formatting leaves it unchanged.
    /// </summary>
    [Theory]
    [InlineData("GET", "url::{0}text HttpGet Error:    Request timeout")]
    [InlineData("POST", "HttpPostError:    Request timeout")]
    public void A_request_the_server_never_answers_reports_a_timeout_to_the_error_listener(string method, string logLine)
    {
        var errors = new List<string?>();
        if (method == "GET")
        {
            BaseUtil.SendGetHttp(_server.Url + "text", _ => Assert.Fail("no text"), errors.Add);
        }
        else
        {
            BaseUtil.SendPostHttp(_server.Url + "text", new Dictionary<string, object?> { ["score"] = 1 }, _ => Assert.Fail("no text"), errors.Add);
        }

        // Both conditions are needed: the request has reached the server and its timeout is armed.
        // Advancing the clock before that would not count towards the limit, and the timeout would
        // come late.
        _clock.WaitFor(c => _server.StallsBegun == 1 && c.Armed == 1, "the stalled request");
        // 9,999 ms is one short of the limit, so stepping frames must report nothing; the single
        // millisecond added below makes exactly 10,000.
        _clock.Advance(TimeSpan.FromMilliseconds(9_999));
        Frames(3);
        Assert.Empty(errors);

        _clock.Advance(TimeSpan.FromMilliseconds(1));
        // This deadline uses real time because the test clock now stands still. It ends the loop
        // after 15 seconds, and the assertion below then fails on the empty list.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (errors.Count == 0 && DateTime.UtcNow < deadline)
        {
            FrameLoop.Step(0.02f);
            Thread.Sleep(1);
        }

        Assert.Equal(["Request timeout"], errors);
        Assert.Contains(LogCapture.Entries, e => e.Message.Contains(string.Format(CultureInfo.InvariantCulture, logLine, _server.Url), StringComparison.Ordinal));
    }
}
