using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using System.Globalization;

namespace ReleaseServing;

/// <summary>
/// Serves a release folder on 127.0.0.1 the way the game's downloader expects of a file server:
/// plain GETs and byte ranges (206) with declared content lengths. Each request is reported with its range and status.
/// With a rate, every response is slowed to that many bytes per second.
/// </summary>
public sealed class ReleaseServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private ReleaseServer(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    /// <summary>Base address ending in "/"; a file's URL is this plus its path relative to the folder.</summary>
    public string Url { get; }

    /// <summary>How long stopping waits for responses still under way; a watched download is cut rather than awaited.</summary>
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);

    /// <summary>
    /// With <paramref name="stopsOnCtrlC"/> Ctrl+C and SIGTERM stop the server (a program that only serves);
    /// without, they stay the hosting program's, so a game running beside the server still ends on them.
    /// </summary>
    public static async Task<ReleaseServer> StartAsync(string folder, int port, Action<string> log, int? bytesPerSecond = null, bool stopsOnCtrlC = false)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("release folder not found: " + root);
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (!stopsOnCtrlC)
        {
            builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        }

        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            await next(context);
            var range = context.Request.Headers.Range.ToString();
            log($"{context.Request.Method} {context.Request.Path} range={(range.Length == 0 ? "-" : range)} " +
                $"-> {context.Response.StatusCode} length={context.Response.ContentLength?.ToString(CultureInfo.InvariantCulture) ?? "-"}");
        });
        if (bytesPerSecond is { } rate)
        {
            app.Use((context, next) =>
            {
                context.Response.Body = new ThrottledStream(context.Response.Body, rate, context.RequestAborted);
                return next(context);
            });
        }

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync();

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ReleaseServer(app, address.TrimEnd('/') + "/");
    }

    public Task WaitForShutdownAsync(CancellationToken cancellation) => app.WaitForShutdownAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        using (var grace = new CancellationTokenSource(StopGrace))
        {
            await app.StopAsync(grace.Token);
        }

        await app.DisposeAsync();
    }
}
