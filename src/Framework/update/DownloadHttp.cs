using System.Net;
using System.Net.Security;
using System.Net.Http;

namespace ResUpdate;

/// <summary>The one pooled HTTP client every download job shares; connections are reused across jobs.</summary>
internal static class DownloadHttp
{
    // TLS connections accept exactly what chain and host-name validation accept.
    private static readonly SocketsHttpHandler Handler = new()
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = ResourceDownloadManager.CheckValidationResult,
        },
    };

    // The downloader enforces its own response and per-read limits.
    public static readonly HttpClient Client = new(Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
}
