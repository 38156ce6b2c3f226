/*
 * Runs the text GET and POST helpers of BaseUtil against a small web server inside the test
 * process, checking callbacks, error listeners and log lines. InitializeAsync starts the server
 * and then the launcher, because the helpers refuse to work without the GameStart object in the
 * scene. Requests finish while frames are stepped, so a test sends, steps frames until its answers
 * are in, and only then asserts.
 */
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Launcher.Tests.Startup;

public sealed class HttpHelperTests : StartupTestBase, IAsyncLifetime
{
    /// <summary>
    /// Filled by the server's request handlers and read by the test, which run on different
    /// threads, so both sides lock the list itself.
    /// </summary>
    private readonly List<(string Method, string ContentType, string Body)> _received = [];
    private WebApplication? _server;
    private string _url = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapGet("/text", () => "你好 hello");
        _server.MapGet("/missing", () => Results.NotFound());
        _server.MapPost("/echo", async (HttpRequest request) =>
        {
            var body = await new StreamReader(request.Body).ReadToEndAsync();
            lock (_received)
            {
                _received.Add((request.Method, request.ContentType ?? "", body));
            }

            return "ok:" + body;
        });
        await _server.StartAsync();
        // Read after StartAsync, when the chosen port has replaced the 0. The trailing slash goes
        // because the tests append paths such as "/text".
        _url = _server.Urls.First().TrimEnd('/');
        BackgroundReads.RunInline = false;
        CreateLauncher(bundleMode: false);
    }

    public async Task DisposeAsync()
    {
        // The server is still null when building it failed during initialization.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [Fact]
    public void A_get_hands_the_text_to_the_callback_and_an_error_status_to_the_error_listener_with_one_log_line()
    {
        string? text = null;
        var errors = new List<string?>();
        BaseUtil.SendGetHttp(_url + "/text", t => text = t, errors.Add);
        // Both requests share one error list, so an error from /text would add a second entry and
        // the wait below could not pass on the 404 alone.
        BaseUtil.SendGetHttp(_url + "/missing", _ => Assert.Fail("no text for a 404"), errors.Add);

        FramesWhileWaiting(() => text is not null && errors.Count == 1);

        Assert.Equal("你好 hello", text);
        Assert.Equal("HTTP/1.1 404 Not Found", Assert.Single(errors));
        Assert.Single(LogCapture.Messages(LogType.Error), m => m.StartsWith("<color=#ff0000>url::" + _url + "/missing HttpGet Error:    HTTP/1.1 404", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_url_is_reported_once_with_no_text_and_nothing_is_sent()
    {
        var errors = new List<string?>();
        BaseUtil.SendGetHttp("", _ => Assert.Fail("no text"), errors.Add);
        BaseUtil.SendPostHttp("", [], _ => Assert.Fail("no text"), errors.Add);

        // No frame is stepped before this check, so both helpers must call the listener before
        // they return, each with null as the error.
        Assert.Equal([null, null], errors);
    }

    [Fact]
    public void A_post_sends_the_map_as_json_with_its_content_type_and_logs_the_result_straight_to_the_engine()
    {
        var answers = new List<string>();
        BaseUtil.SendPostHttp(_url + "/echo", [], answers.Add, _ => Assert.Fail("no error"));
        // With neither callback given, this request shows its end only in the log. The wait below
        // therefore counts two Result lines, while the answer list grows by the first request
        // alone.
        BaseUtil.SendPostHttp(_url + "/echo", new Dictionary<string, object?> { ["score"] = 12, ["name"] = "a\"b" }, null, null);

        FramesWhileWaiting(() => answers.Count == 1 && LogCapture.Messages(LogType.Warning).Count(m => m.Contains("  Result:  ", StringComparison.Ordinal)) == 2);

        Assert.Equal("ok:{}", Assert.Single(answers));
        lock (_received)
        {
            // The two requests run at once, so they may arrive in either order.
            Assert.Contains(("POST", "application/json;charset=utf-8", "{}"), _received);
            Assert.Contains(_received, r => r.Body == """{"score":12,"name":"a\"b"}""");
        }

        Assert.Contains(LogCapture.Messages(LogType.Warning), m => m == _url + "/echo  Result:  ok:{}");
    }

    [Fact]
    public void Without_a_launcher_in_the_scene_the_request_is_refused_clearly()
    {
        // The exception comes out of the call itself, not through the error listener, and its
        // message must name the missing object.
        SceneObject.Destroy(SceneObject.FindInScene("GameStart"));
        var error = Assert.Throws<InvalidOperationException>(() => BaseUtil.SendGetHttp(_url + "/text", null, null));
        Assert.Contains("GameStart", error.Message);
    }
}
