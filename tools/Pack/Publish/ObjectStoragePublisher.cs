using System.Net;
using Amazon.S3;
using Amazon.S3.Model;

namespace Pack.Publish;

/// <summary>
/// Puts a release's objects into a bucket stage by stage (the files side by side, then the patch index,
/// the manifest and the record), and leaves alone every object that is already there with the same
/// bytes and headers.
/// </summary>
public sealed class ObjectStoragePublisher(IAmazonS3 client, string bucket)
{
    /// <summary>Objects moved at once: enough to fill a studio's uplink with small bundles, few enough for any storage's request limits.</summary>
    public const int Concurrency = 8;

    /// <summary>Throws <see cref="PublishException"/> naming the bucket when the storage has no bucket of that name.</summary>
    public async Task RequireBucketAsync(Uri endpoint, CancellationToken cancellation)
    {
        try
        {
            await client.HeadBucketAsync(new HeadBucketRequest { BucketName = bucket }, cancellation);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            throw new PublishException($"bucket \"{bucket}\" does not exist at {endpoint}; create it or correct --bucket; nothing was uploaded");
        }
    }

    /// <summary>
    /// Uploads what differs, reporting each object as it is done. A patch index left by an earlier release
    /// is removed before the manifest when this release has none (<paramref name="staleIndexKey"/>).
    /// </summary>
    public async Task PublishAsync(IReadOnlyList<UploadItem> plan, string? staleIndexKey, bool dryRun, Action<PublishOutcome> report, Action<string> removed, CancellationToken cancellation)
    {
        foreach (var stage in plan.GroupBy(i => i.Stage).OrderBy(g => g.Key))
        {
            if (staleIndexKey is not null && stage.Key >= UploadPlan.PatchIndexStage)
            {
                await RemoveStaleIndexAsync(staleIndexKey, dryRun, removed, cancellation);
                staleIndexKey = null;
            }

            await Parallel.ForEachAsync(stage, new ParallelOptions { MaxDegreeOfParallelism = Concurrency, CancellationToken = cancellation }, async (item, token) =>
            {
                var built = await ServedCopy.OfFileAsync(item.LocalPath, token);
                var upload = !await IsStoredAsync(item, built, token);
                if (upload && !dryRun)
                {
                    await UploadAsync(item, built, token);
                }

                lock (plan)
                {
                    report(new PublishOutcome(item, upload, built));
                }
            });
        }
    }

    /// <summary>The size and MD5 of the bytes the storage holds under the key, or null when it holds none.</summary>
    public async Task<ServedCopy?> ReadBackAsync(string key, CancellationToken cancellation)
    {
        try
        {
            using var response = await client.GetObjectAsync(new GetObjectRequest { BucketName = bucket, Key = key }, cancellation);
            return await ServedCopy.ReadAsync(response.ResponseStream, cancellation);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    private async Task RemoveStaleIndexAsync(string key, bool dryRun, Action<string> removed, CancellationToken cancellation)
    {
        try
        {
            await client.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = bucket, Key = key }, cancellation);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return;
        }

        if (!dryRun)
        {
            await client.DeleteObjectAsync(new DeleteObjectRequest { BucketName = bucket, Key = key }, cancellation);
        }

        removed(key);
    }

    /// <summary>Whether the object holds these bytes (its ETag is their MD5 when it was put in one part) and the wanted Cache-Control.</summary>
    private async Task<bool> IsStoredAsync(UploadItem item, ServedCopy built, CancellationToken cancellation)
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
            && string.Equals(stored.ETag?.Trim('"'), built.Md5, StringComparison.OrdinalIgnoreCase)
            && stored.Headers.CacheControl == item.CacheControl;
    }

    private async Task UploadAsync(UploadItem item, ServedCopy built, CancellationToken cancellation)
    {
        var request = new PutObjectRequest
        {
            BucketName = bucket,
            Key = item.Key,
            FilePath = item.LocalPath,
            ContentType = item.ContentType,
            MD5Digest = Convert.ToBase64String(Convert.FromHexString(built.Md5)),

            // A plain signed body: servers that do not decode aws-chunked bodies would store the chunk framing.
            UseChunkEncoding = false,
        };
        request.Headers.CacheControl = item.CacheControl;
        await client.PutObjectAsync(request, cancellation);
    }
}
