using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Resources.Tests.Support;

/// <summary>
/// An S3-compatible endpoint on 127.0.0.1 that keeps nothing: its one bucket exists and holds no object,
/// every upload is taken, except that the key ending in <c>refusedName</c> gets 403 Access Denied. Each
/// upload is held until <c>together</c> uploads are open at once, so a publisher that uploads one object
/// after the other never gets an answer.
/// </summary>
internal sealed class RefusingStorage : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly TaskCompletionSource enoughOpen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int open;

    public RefusingStorage(string bucket, string refusedName, int together)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(async context =>
        {
            var path = context.Request.Path.Value!.TrimStart('/');
            var key = path.Length > bucket.Length ? path[(bucket.Length + 1)..] : "";
            if (context.Request.Method == HttpMethods.Head)
            {
                context.Response.StatusCode = key.Length == 0 ? 200 : 404;
                return;
            }

            Events.Enqueue("put " + key);
            if (key.EndsWith(refusedName, StringComparison.Ordinal))
            {
                context.Response.StatusCode = 403;
                context.Response.ContentType = "application/xml";
                await context.Response.WriteAsync("<?xml version=\"1.0\" encoding=\"UTF-8\"?><Error><Code>AccessDenied</Code><Message>Access Denied</Message></Error>");
                return;
            }

            if (Interlocked.Increment(ref open) >= together)
            {
                enoughOpen.TrySetResult();
            }

            await enoughOpen.Task;
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            context.Response.Headers.ETag = $"\"{Convert.ToHexStringLower(MD5.HashData(body.ToArray()))}\"";
            Events.Enqueue("stored " + key);
        });
        app.StartAsync().GetAwaiter().GetResult();
        Endpoint = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
    }

    public string Endpoint { get; }

    /// <summary>"put KEY" when an upload arrives, "stored KEY" when it is taken, in the order they happened.</summary>
    public ConcurrentQueue<string> Events { get; } = new();

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
