using System.Net;
using Pack.Releases;
using ResUpdate;

namespace Pack.Diff;

/// <summary>Fetches a published release's version record, manifest and patch index (where it has one), the files a comparison needs, into a folder of its own.</summary>
public sealed class PublishedRelease : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pack-published-").FullName;

    private PublishedRelease()
    {
    }

    public ServerRelease Release { get; private set; } = null!;

    public static bool IsUrl(string place) =>
        Uri.TryCreate(place, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps);

    /// <summary>Fetches below the resource URL (the version record's "resUrl"), as the launcher does: URL + "Android/" + name.</summary>
    public static async Task<PublishedRelease> FetchAsync(HttpClient http, string resUrl, CancellationToken cancellation)
    {
        var published = new PublishedRelease();
        try
        {
            var baseUrl = (resUrl.EndsWith('/') ? resUrl : resUrl + "/") + AppConst.PlatformPath + "/";
            var platformDir = Path.Combine(published.folder, AppConst.PlatformPath);
            Directory.CreateDirectory(platformDir);
            foreach (var name in new[] { AppConst.GameVersionFile, AppConst.FILES, PatchIndex.FileName })
            {
                using var response = await http.GetAsync(baseUrl + name, cancellation);
                if (name == PatchIndex.FileName && response.StatusCode == HttpStatusCode.NotFound)
                {
                    // A release without patches has no index; the launcher takes that as "no patches" too.
                    continue;
                }

                if (!response.IsSuccessStatusCode)
                {
                    throw new ReleaseFolderException($"{baseUrl}{name}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                }

                await File.WriteAllBytesAsync(Path.Combine(platformDir, name), await response.Content.ReadAsByteArrayAsync(cancellation), cancellation);
            }

            published.Release = ServerRelease.Open(published.folder);
            return published;
        }
        catch
        {
            published.Dispose();
            throw;
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
