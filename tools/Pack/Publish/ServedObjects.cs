using System.Net;

namespace Pack.Publish;

/// <summary>Where published objects are read back from: the storage itself, or the address devices use.</summary>
public interface IServedObjects
{
    /// <summary>Where the objects are read from, for the summary line.</summary>
    string Source { get; }

    /// <summary>The object's address, as the error names it.</summary>
    string Where(UploadItem item);

    /// <summary>The served bytes' size and MD5, or null when nothing is served under the name.</summary>
    Task<ServedCopy?> ReadAsync(UploadItem item, CancellationToken cancellation);
}

/// <summary>The bucket read through the storage's own endpoint, with the publisher's credentials.</summary>
public sealed class StoredObjects(ObjectStoragePublisher storage, Uri endpoint, string bucket) : IServedObjects
{
    public string Source => $"the storage at {endpoint.GetLeftPart(UriPartial.Authority)}";

    public string Where(UploadItem item) => $"{endpoint.GetLeftPart(UriPartial.Authority)}/{bucket}/{item.Key}";

    public Task<ServedCopy?> ReadAsync(UploadItem item, CancellationToken cancellation) => storage.ReadBackAsync(item.Key, cancellation);
}

/// <summary>
/// The release read as a device reads it: plain GETs below the address devices use ("resUrl"), such as a
/// CDN in front of the bucket. Anything but 200 counts as nothing served.
/// </summary>
public sealed class DeviceUrlObjects(Uri baseUrl) : IServedObjects
{
    private static readonly HttpClient Http = new();

    public string Source => baseUrl.ToString();

    public string Where(UploadItem item) => new Uri(baseUrl, item.Name).ToString();

    public async Task<ServedCopy?> ReadAsync(UploadItem item, CancellationToken cancellation)
    {
        try
        {
            using var response = await Http.GetAsync(new Uri(baseUrl, item.Name), HttpCompletionOption.ResponseHeadersRead, cancellation);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return null;
            }

            await using var body = await response.Content.ReadAsStreamAsync(cancellation);
            return await ServedCopy.ReadAsync(body, cancellation);
        }
        catch (HttpRequestException e)
        {
            throw new PublishException($"read back: {Where(item)} cannot be read: {e.Message}", e);
        }
    }
}
