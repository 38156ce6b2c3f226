/*
 * Exercises WebRequest end to end against real local servers and files: success, each kind of
 * failure, time limits, disposal, pictures, file access and posts. Requests do their work in the
 * background, but are seen as done only while frames are stepped, so each test sends and then
 * steps the frame loop until completion or a deadline. Run does this for the plain cases; the
 * tests that need a task or a controlled clock have loops of their own.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Tests.Shared;

namespace Engine.Tests.Web;

/// <summary>
/// The class fixture starts the HTTP and HTTPS servers once and shares them among the tests here,
/// so no test may change their state.
/// </summary>
public sealed class WebRequestTests : Sandbox, IClassFixture<WebServerFixture>
{
    private readonly WebServerFixture _servers;

    public WebRequestTests(WebServerFixture servers)
    {
        _servers = servers;
        Directory.CreateDirectory(AppPaths.StreamingAssetsPath);
    }

    /// <summary>
    /// Starting a task needs a component to own it; this one adds no behaviour.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private string Http(string path) => _servers.Http.Url + path;

    // Real I/O: frames are stepped until the request is seen done, within a bounded time.
    private static WebRequest Run(WebRequest request)
    {
        // The request is returned to the caller still undisposed, so each caller holds it in a
        // using declaration.
        var operation = request.SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!operation.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{request.url} did not complete in time");
            FrameLoop.Step(0.02f);
            Thread.Sleep(2);
        }

        return request;
    }

    [Fact]
    public void A_text_request_completes_on_the_frame_loop_and_resumes_the_task_that_yields_it()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var testThread = Environment.CurrentManagedThreadId;
        var completedOn = -1;
        string? seenByTask = null;
        using var request = WebRequest.Get(Http("/hello"));

        IEnumerator Routine()
        {
            var operation = request.SendWebRequest();
            // The thread is noted so that the test can prove the callback runs on the thread that
            // steps the frames, not on a network thread.
            operation.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
            yield return operation;
            seenByTask = request.downloadHandler!.text;
        }

        var task = host.StartTask(Routine());
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Running out of time only ends the loop; the text is then still null and the first
        // assertion fails.
        while (!task.IsDone && DateTime.UtcNow < deadline)
        {
            FrameLoop.Step(0.02f);
            Thread.Sleep(2);
        }

        // The decoded text has lost the byte order mark that the raw data, checked below, still
        // begins with.
        Assert.Equal("héllo", seenByTask);
        Assert.Equal(testThread, completedOn);
        Assert.Equal((WebRequestResult.Success, (string?)null, 200L), (request.result, request.error, request.responseCode));
        Assert.True(request.isDone);
        Assert.Equal([0xEF, 0xBB, 0xBF], request.downloadHandler!.data![..3]);
        // The header is found although its name is asked for in lower case.
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void Failures_are_reported_with_the_result_kind_status_and_error_text_of_an_http_client()
    {
        // Binding to port 0 and stopping at once yields a port number on which nothing listens, so
        // connecting to it is refused.
        using var closedPort = new TcpListener(IPAddress.Loopback, 0);
        closedPort.Start();
        var port = ((IPEndPoint)closedPort.LocalEndpoint).Port;
        closedPort.Stop();

        using var missing = Run(WebRequest.Get(Http("/missing")));
        using var refused = Run(WebRequest.Get($"http://127.0.0.1:{port}/version.txt"));
        using var untrusted = Run(WebRequest.Get(_servers.Https.Url + "/hello"));
        using var unsupported = Run(WebRequest.Get("ftp://127.0.0.1/file"));

        // An error status still delivers its body and code; a refused connection has code 0 and no
        // text.
        Assert.Equal((WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found", 404L, "gone"), (missing.result, missing.error, missing.responseCode, missing.downloadHandler!.text));
        Assert.Equal((WebRequestResult.ConnectionError, "Cannot connect to destination host", 0L, (string?)null), (refused.result, refused.error, refused.responseCode, refused.downloadHandler!.text));
        Assert.Equal((WebRequestResult.ConnectionError, "Unable to complete SSL connection"), (untrusted.result, untrusted.error));
        Assert.Equal(WebRequestResult.ConnectionError, unsupported.result);
        Assert.StartsWith("Unsupported URL", unsupported.error);
    }

    [Fact]
    public void A_request_ends_when_its_own_timeout_passes_on_the_network_clock_or_when_it_is_disposed_in_flight()
    {
        // The clock is installed before anything is sent, so the limit is measured on it and time
        // passes only when the test advances it.
        var clock = new WatchedClock();
        NetworkClock.Provider = clock;
        var timed = WebRequest.Get(Http("/slow"));
        timed.timeout = 1;
        var disposed = WebRequest.Get(Http("/slow"));
        var timedOperation = timed.SendWebRequest();
        var disposedOperation = disposed.SendWebRequest();
        disposed.Dispose();
        // Waiting for one armed limit ensures that the timed request is really waiting; advancing
        // the clock earlier could pass before the limit exists.
        clock.WaitFor(c => c.Armed == 1, "the request's limit armed");

        // One millisecond short of the one-second limit the request must still be running, and the
        // next millisecond ends it.
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Frames(3);
        Assert.False(timedOperation.IsDone);

        clock.Advance(TimeSpan.FromMilliseconds(1));
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!(timedOperation.IsDone && disposedOperation.IsDone) && DateTime.UtcNow < deadline)
        {
            FrameLoop.Step(0.02f);
            Thread.Sleep(1);
        }

        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (timed.result, timed.error));
        // Disposing a request in flight completes its operation with an error, so a task waiting
        // on it does not hang.
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (disposed.result, disposed.error));
        Assert.Null(disposed.downloadHandler!.data);
        timed.Dispose();
        Assert.Throws<ObjectDisposedException>(() => disposed.SendWebRequest());
    }

    [Fact]
    public void A_texture_request_decodes_png_bytes_and_reports_bodies_that_are_no_picture()
    {
        using var picture = Run(WebRequest.GetTexture(Http("/picture.png")));
        using var broken = Run(WebRequest.GetTexture(Http("/broken.png")));
        using var damaged = Run(WebRequest.GetTexture(Http("/damaged.png")));
        using var missing = Run(WebRequest.GetTexture(Http("/missing")));

        Assert.Equal(WebRequestResult.Success, picture.result);
        var texture = picture.texture!;
        // The texture takes its name from the last part of the URL without the extension.
        Assert.Equal((3, 2, "picture"), (texture.Width, texture.Height, texture.Name));
        // Four bytes per pixel and three pixels per row, top row first: pixel (2, 1) starts at
        // byte (1 × 3 + 2) × 4 = 20 and holds (2 × 80, 1 × 80, 200, 255).
        Assert.Equal([160, 80, 200, 255], texture.Pixels.AsSpan(((1 * 3) + 2) * 4, 4).ToArray());

        // The transfer succeeded, so the status stays 200 and only the result tells that the body
        // could not be used.
        Assert.Equal((WebRequestResult.DataProcessingError, 200L, (Texture2D?)null), (broken.result, broken.responseCode, broken.texture));
        Assert.NotNull(broken.error);
        // This body has a valid header and fails only in its pixel data, so checking the header
        // alone would not be enough.
        Assert.Equal((WebRequestResult.DataProcessingError, (Texture2D?)null), (damaged.result, damaged.texture));
        Assert.Contains("not a readable PNG or JPEG picture", damaged.error);
        // The status is judged before the body: "gone" is no picture either, yet the failure is
        // reported as a protocol error.
        Assert.Equal((WebRequestResult.ProtocolError, (Texture2D?)null), (missing.result, missing.texture));
    }

    [Fact]
    public void Files_are_read_from_file_urls_and_from_paths_inside_the_streaming_assets_directory_only()
    {
        var streaming = AppPaths.StreamingAssetsPath;
        File.WriteAllBytes(Path.Combine(streaming, "login.jpg"), TestWebServer.Picture);
        File.WriteAllText(Path.Combine(streaming, "notes.txt"), "shipped");
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        var outside = Path.Combine(AppPaths.PersistentDataPath, "secret.txt");
        // The file really exists, so the refusals below cannot come from a file that was not
        // found.
        File.WriteAllText(outside, "private");

        using var plain = Run(WebRequest.GetTexture(streaming + "/login.jpg"));
        using var url = Run(WebRequest.Get(new Uri(Path.Combine(streaming, "notes.txt")).AbsoluteUri));
        using var absent = Run(WebRequest.Get(streaming + "/absent.txt"));
        // This path begins with the allowed directory but leaves it through "..", so comparing
        // prefixes without resolving the path would let it in.
        using var escaping = Run(WebRequest.Get(streaming + "/../persistent/secret.txt"));
        using var elsewhere = Run(WebRequest.Get(outside));

        Assert.Equal((WebRequestResult.Success, 3), (plain.result, plain.texture!.Width));
        Assert.Equal((WebRequestResult.Success, "shipped"), (url.result, url.downloadHandler!.text));
        // A file absent from the allowed directory reads like an unreachable host, while a path
        // outside it is an unsupported URL.
        Assert.Equal((WebRequestResult.ConnectionError, "Cannot connect to destination host"), (absent.result, absent.error));
        Assert.All([escaping, elsewhere], r =>
        {
            Assert.Equal(WebRequestResult.ConnectionError, r.result);
            Assert.StartsWith("Unsupported URL", r.error);
            Assert.Null(r.downloadHandler!.data);
        });
    }

    [Fact]
    public void A_post_sends_its_body_with_the_content_type_as_given_and_extra_headers()
    {
        using var request = WebRequest.Post(Http("/echo"), Encoding.UTF8.GetBytes("{}"), "application/json;charset=utf-8");
        request.SetRequestHeader("X-Tag", "first");
        // Header names ignore case, so this replaces the first value; the echo shows "launcher"
        // alone.
        request.SetRequestHeader("x-tag", "launcher");

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        // The echo joins content type, tag and body with "|"; the content type comes back exactly
        // as given, with no space added after the semicolon.
        Assert.Equal("application/json;charset=utf-8|launcher|{}", request.downloadHandler!.text);
        // Once sent, a request is fixed: it takes no more headers and cannot be sent again.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Tag", "late"));
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }
}
