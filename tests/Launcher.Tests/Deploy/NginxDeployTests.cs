/*
 * Checks that the deployment guide's nginx configuration works by running it in front of a built
 * release. One test requires both configuration files to stand word for word in the guide, so what
 * is run is also what a reader copies. The other builds the release, writes the adapted
 * configuration, starts nginx, probes it with HttpClient and only then calls the inherited
 * UpdateFrom, which runs the launcher against the same server. Three ports are in play: plain
 * HTTP, HTTPS, and an origin that the launcher uses.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Launcher.Tests.Startup;
using Tests.Shared;

namespace Launcher.Tests.Deploy;

/// <summary>
/// The nginx configuration of the deployment guide, run as written (only its ports, certificate paths and
/// root swapped for the test's own) in front of a built release of the sample.
/// </summary>
public sealed class NginxDeployTests : DeployedUpdateTestBase
{
    private static string Docs => Path.Combine(SampleSources.RepoRoot, "docs");

    private static string SiteConfig => File.ReadAllText(Path.Combine(Docs, "nginx", "vantix.conf"));

    private static string ReleaseRules => File.ReadAllText(Path.Combine(Docs, "nginx", "vantix-release.inc"));

    /// <summary>
    /// Replace returns its input unchanged when nothing matches, so the Contains check comes first:
    /// a directive reworded in the configuration fails here instead of starting nginx on the
    /// guide's own ports or paths.
    /// </summary>
    private static string Swap(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to, StringComparison.Ordinal);
    }

    [Fact]
    public void The_guide_shows_both_configuration_files_as_they_are()
    {
        var guide = File.ReadAllText(Path.Combine(Docs, "deploying.md"));

        Assert.Contains(SiteConfig, guide);
        Assert.Contains(ReleaseRules, guide);
    }

    [NginxFact]
    public async Task The_guide_configuration_serves_ranges_revalidation_and_https_and_the_launcher_updates_through_it()
    {
        var root = Path.Combine(TempDir, "nginx");
        var conf = Path.Combine(root, "conf");
        Directory.CreateDirectory(Path.Combine(conf, "snippets"));
        var (plain, https, origin) = (LocalService.FreePort(), LocalService.FreePort(), LocalService.FreePort());
        // The release is built with the origin's address as its resource URL, so the ports must be
        // picked before the build.
        var release = SampleRelease.Instance.BuildUpdate(Path.Combine(TempDir, "update"), "1.0.1", $"http://127.0.0.1:{origin}/");
        // Request paths begin with /Android/, so the web root is the parent of ServerDir:
        // /Android/version.txt then maps to version.txt inside ServerDir.
        var served = Path.GetDirectoryName(release.ServerDir)!;
        using var certificate = SelfSignedCertificate.CreatePem(Path.Combine(root, "cert.pem"), Path.Combine(root, "key.pem"));

        File.WriteAllText(Path.Combine(conf, "snippets", "vantix-release.inc"), Swap(ReleaseRules, "root /srv/vantix;", $"root {served};"));
        var site = Swap(SiteConfig, "listen 80;", $"listen 127.0.0.1:{plain};");
        site = Swap(site, "listen 443 ssl;", $"listen 127.0.0.1:{https} ssl;");
        site = Swap(site, "/etc/ssl/vantix/fullchain.pem", Path.Combine(root, "cert.pem"));
        site = Swap(site, "/etc/ssl/vantix/privkey.pem", Path.Combine(root, "key.pem"));
        File.WriteAllText(Path.Combine(conf, "vantix.conf"), site);

        // The launcher trusts only certificates the platform trusts, so it takes the same rules over plain HTTP.
        var main = Path.Combine(conf, "nginx.conf");
        File.WriteAllText(main, Nginx.MainConfig(root, $$"""
                include vantix.conf;
                server { listen 127.0.0.1:{{origin}}; include snippets/vantix-release.inc; }
            """));
        using var nginx = new Nginx(main, origin);

        // Redirects are not followed, so the 301 itself can be examined. The self-signed
        // certificate would fail normal validation and is accepted by its thumbprint instead.
        using var handler = new HttpClientHandler
        {
            AllowAutoRedirect = false,
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
        };
        using var http = new HttpClient(handler);
        var secure = $"https://127.0.0.1:{https}/Android/";

        using (var redirect = await http.GetAsync($"http://127.0.0.1:{plain}/Android/version.txt"))
        {
            Assert.Equal(HttpStatusCode.MovedPermanently, redirect.StatusCode);
            // The expected Location has no port because the configuration redirects to the
            // standard HTTPS port, not to the free port this test listens on.
            Assert.Equal($"https://127.0.0.1/Android/version.txt", redirect.Headers.Location?.ToString());
        }

        foreach (var name in new[] { "version.txt", "files.pakres", "lzma/lan.pakres" })
        {
            using var response = await http.GetAsync(secure + name);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("no-cache", response.Headers.CacheControl?.ToString());
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(release.ServerDir, name)), await response.Content.ReadAsByteArrayAsync());

            // Sending the ETag back must yield 304: no-cache lets a client keep its copy but makes
            // it ask first, and the 304 spares the download when nothing changed.
            using var again = new HttpRequestMessage(HttpMethod.Get, secure + name);
            again.Headers.IfNoneMatch.Add(response.Headers.ETag!);
            using var revalidated = await http.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);
        }

        var bundle = await File.ReadAllBytesAsync(Path.Combine(release.ServerDir, "lzma", "lan.pakres"));
        using var ranged = new HttpRequestMessage(HttpMethod.Get, secure + "lzma/lan.pakres");
        // An open-ended range, as a resumed download would send. For a bundle of 1000 bytes the
        // reply must be "bytes 100-999/1000" with a body of 900 bytes.
        ranged.Headers.Range = new RangeHeaderValue(100, null);
        using (var partial = await http.SendAsync(ranged))
        {
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal($"bytes 100-{bundle.Length - 1}/{bundle.Length}", partial.Content.Headers.ContentRange?.ToString());
            Assert.Equal(bundle[100..], await partial.Content.ReadAsByteArrayAsync());
            Assert.Equal("no-cache", partial.Headers.CacheControl?.ToString());
        }

        UpdateFrom($"http://127.0.0.1:{origin}/");

        var log = File.ReadAllText(Path.Combine(root, "access.log"));
        Assert.Contains("\"GET /Android/lzma/lan.pakres HTTP/1.1\" 206", log);
    }
}
