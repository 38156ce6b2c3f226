using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Http;
using System.Security.Cryptography.X509Certificates;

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
            RemoteCertificateValidationCallback = Validate,
        },
    };

    // Why each host's certificate was last refused; connections are set up apart from the requests that wait for them.
    private static readonly ConcurrentDictionary<string, string> Refusals = new(StringComparer.OrdinalIgnoreCase);

    // The downloader enforces its own response and per-read limits.
    public static readonly HttpClient Client = new(Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Why the certificate of <paramref name="host"/> was refused, when the last one it showed was.</summary>
    public static string? RefusalOf(string host) => Refusals.GetValueOrDefault(host);

    private static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var accepted = ResourceDownloadManager.CheckValidationResult(sender, certificate, chain, errors);
        if (sender is SslStream { TargetHostName: { } host })
        {
            if (accepted)
            {
                Refusals.TryRemove(host, out _);
            }
            else
            {
                Refusals[host] = Engine.TlsFailure.Describe(errors, chain);
            }
        }

        return accepted;
    }
}
