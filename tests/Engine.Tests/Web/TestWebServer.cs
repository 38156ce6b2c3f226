/*
 * Hosts a small web application on a free loopback port, over plain HTTP or over HTTPS with a
 * self-signed certificate. Start builds the routes, waits until the server listens, and only then
 * reads the address it was given. The routes cover text, an error status, sound and unusable
 * pictures, a late answer and an echo of a post.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tests.Shared;

namespace Engine.Tests.Web;

/// <summary>A real ASP.NET Core server on 127.0.0.1 with the few answers the web request tests need.</summary>
public sealed class TestWebServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestWebServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>Base URL without a trailing "/".</summary>
    public string Url { get; }

    public static byte[] Picture { get; } = TestPictures.Png(3, 2);

    /// <summary>A sound picture header in front of pixel data cut short.</summary>
    public static byte[] DamagedPicture { get; } = TestPng.Encode(37, 5, (x, y) => ((byte)(x * 7), (byte)(y * 50), (byte)(x ^ y), 255))[..^20];

    public static TestWebServer Start(bool https = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (https)
        {
            // The slim builder leaves HTTPS support out, so it must be added before UseHttps can
            // work.
            builder.WebHost.UseKestrelHttpsConfiguration();
            // Port 0 lets the system pick a free port, so several servers can run side by side.
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(SelfSignedCertificate.Create())));
        }
        else
        {
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        }

        var app = builder.Build();
        // The body starts with a byte order mark, so a test can tell the raw bytes from the
        // decoded text.
        app.MapGet("/hello", () => Results.Bytes([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("héllo")], "text/plain; charset=utf-8"));
        app.MapGet("/missing", () => Results.Text("gone", statusCode: 404));
        app.MapGet("/picture.png", () => Results.Bytes(Picture, "image/png"));
        app.MapGet("/damaged.png", () => Results.Bytes(DamagedPicture, "image/png"));
        app.MapGet("/broken.png", () => Results.Bytes(Encoding.UTF8.GetBytes("not a picture"), "image/png"));
        // The token is cancelled when the client goes away, so an abandoned request does not hold
        // its handler for the full 30 seconds.
        app.MapGet("/slow", async (CancellationToken aborted) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), aborted);
            return Results.Text("late");
        });
        app.MapPost("/echo", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            var body = await reader.ReadToEndAsync();
            return Results.Text($"{request.Headers.ContentType}|{request.Headers["X-Tag"]}|{body}");
        });
        app.StartAsync().GetAwaiter().GetResult();
        // The real port is known only after the start; before it the address would still say 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestWebServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
