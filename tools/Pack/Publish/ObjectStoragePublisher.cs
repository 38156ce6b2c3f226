using System.Net;
using System.Security.Cryptography;
using Amazon.S3;
using Amazon.S3.Model;

namespace Pack.Publish;

/// <summary>
/// Puts a release's objects into a bucket in plan order, one after the other, and leaves alone every
/// object that is already there with the same bytes and headers.
/// </summary>
public sealed class ObjectStoragePublisher(IAmazonS3 client, string bucket)
{
    public async Task<IReadOnlyList<PublishOutcome>> PublishAsync(IReadOnlyList<UploadItem> plan, bool dryRun, Action<PublishOutcome> report, CancellationToken cancellation)
    {
        var outcomes = new List<PublishOutcome>();
        foreach (var item in plan)
        {
            var digest = Md5(item.LocalPath);
            var upload = !await IsStoredAsync(item, digest, cancellation);
            if (upload && !dryRun)
            {
                await UploadAsync(item, digest, cancellation);
            }

            var outcome = new PublishOutcome(item, upload);
            outcomes.Add(outcome);
            report(outcome);
        }

        return outcomes;
    }

    /// <summary>Whether the object holds these bytes (its ETag is their MD5 when it was put in one part) and the wanted Cache-Control.</summary>
    private async Task<bool> IsStoredAsync(UploadItem item, byte[] digest, CancellationToken cancellation)
    {
        GetObjectMetadataResponse stored;
        try
        {
            stored = await client.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = bucket, Key = item.Key }, cancellation);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return false;
        }

        return stored.ContentLength == item.Size
            && string.Equals(stored.ETag?.Trim('"'), Convert.ToHexStringLower(digest), StringComparison.OrdinalIgnoreCase)
            && stored.Headers.CacheControl == item.CacheControl;
    }

    private async Task UploadAsync(UploadItem item, byte[] digest, CancellationToken cancellation)
    {
        var request = new PutObjectRequest
        {
            BucketName = bucket,
            Key = item.Key,
            FilePath = item.LocalPath,
            ContentType = item.ContentType,
            MD5Digest = Convert.ToBase64String(digest),

            // A plain signed body: servers that do not decode aws-chunked bodies would store the chunk framing.
            UseChunkEncoding = false,
        };
        request.Headers.CacheControl = item.CacheControl;
        await client.PutObjectAsync(request, cancellation);
    }

    private static byte[] Md5(string path)
    {
        using var file = File.OpenRead(path);
        return MD5.HashData(file);
    }
}
