using System.Net;
using System.Net.Http;

namespace ResUpdate;

/// <summary>The one pooled HTTP client every download job shares; connections are reused across jobs.</summary>
internal static class DownloadHttp
{
    public static readonly HttpClient Client = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };

        // Only TLS connections consult this; it accepts exactly what chain and host-name validation accept.
        handler.SslOptions.RemoteCertificateValidationCallback = ResourceDownloadManager.CheckValidationResult;

        // The downloader enforces its own response and per-read limits.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
