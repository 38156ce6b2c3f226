/*
 * Hosts a folder over HTTP, or over HTTPS when a certificate is given, for downloads under test.
 * Each request first passes RecordAndGateAsync, which notes it and waits if its path is held, and
 * then reaches the echo endpoint or the static files. Tests steer this from outside with Hold and
 * Release and read the Requests queue; both collections are concurrent because request threads use
 * them at the same time.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Update.Tests.Support;

/// <summary>A real ASP.NET Core static file server on 127.0.0.1 that records each request and can hold chosen files back.</summary>
public sealed class StaticServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();

    private StaticServer(WebApplication app, string root)
    {
        this.app = app;
        Root = root;
    }

    public string Root { get; }

    /// <summary>Base URL ending in "/".</summary>
    public string Url { get; private set; } = "";

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public static StaticServer Start(string root, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (certificate == null)
        {
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        }
        else
        {
            // The slim builder leaves out Kestrel's HTTPS configuration, so it is added before the
            // listener takes the certificate.
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        }

        var app = builder.Build();
        var server = new StaticServer(app, root);
        // Registered ahead of the static files, so a held request waits before any of its answer
        // is sent.
        app.Use(server.RecordAndGateAsync);
        app.MapPost("/echo", async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            // A body of "a=1" comes back as "posted:a=1" with a length of 10; the length is set
            // from the encoded bytes, not the characters.
            var reply = System.Text.Encoding.UTF8.GetBytes("posted:" + body);
            context.Response.ContentLength = reply.Length;
            await context.Response.Body.WriteAsync(reply);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 is replaced by the real port during the start, so the address can be read only
        // after it.
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Url = address.TrimEnd('/') + "/";
        return server;
    }

    /// <summary>Requests for this path wait until <see cref="Release"/> is called for it.</summary>
    public void Hold(string path) => gates[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The path must have been held before, or the lookup throws. The completed gate stays in
    /// place, so later requests for the path pass at once until Hold sets a new one.
    /// </summary>
    public void Release(string path) => gates[path].TrySetResult();

    /// <summary>
    /// Filters when enumerated, so going through the result again also finds requests that came in
    /// since.
    /// </summary>
    public IEnumerable<RecordedRequest> RequestsFor(string path) => Requests.Where(r => r.Path == path);

    private async Task RecordAndGateAsync(HttpContext context, RequestDelegate next)
    {
        // "/ui/a.pakres" becomes "ui/a.pakres", hence Hold, Release and RequestsFor take paths
        // without the leading slash.
        var path = context.Request.Path.Value!.TrimStart('/');
        // Recorded before the gate, so a test can see that a held request has arrived. An absent
        // Range or Content-Type header is stored as an empty string.
        Requests.Enqueue(new RecordedRequest(
            context.Request.Method,
            path,
            context.Request.Headers.Range.ToString(),
            context.Request.Headers.ContentType.ToString(),
            context.Request.Protocol));
        if (gates.TryGetValue(path, out var gate))
        {
            await gate.Task;
        }

        await next(context);
    }

    public async ValueTask DisposeAsync()
    {
        // Opens the gates before stopping, since the shutdown waits for running requests and a
        // held one would delay it.
        foreach (var gate in gates.Values)
        {
            gate.TrySetResult();
        }

        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public sealed record RecordedRequest(string Method, string Path, string Range, string ContentType, string Protocol);
