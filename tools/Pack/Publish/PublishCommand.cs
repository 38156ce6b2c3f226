using System.CommandLine;
using System.Net;
using System.Text.RegularExpressions;
using Amazon.Runtime;
using Pack.Releases;

namespace Pack.Publish;

/// <summary>"pack publish OUT/server --bucket NAME [--prefix P] --endpoint URL [--dry-run]": uploads a release to S3-compatible storage.</summary>
public static partial class PublishCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("DIR") { Description = "the release's server folder (OUT/server from \"pack build\")" };
        var bucket = new Option<string>("--bucket") { Description = "the bucket to upload to", Required = true };
        var prefix = new Option<string>("--prefix") { Description = "a folder inside the bucket; the release goes below its \"Android/\"", DefaultValueFactory = _ => "" };
        var endpoint = new Option<string>("--endpoint") { Description = "the storage's S3 endpoint URL (https; http only on the loopback address)", Required = true };
        var dryRun = new Option<bool>("--dry-run") { Description = "list what would be uploaded; upload nothing" };
        var command = new Command("publish", "Uploads a release to S3-compatible object storage: files, then the manifest, then the version record. "
            + "Credentials come from AWS_ACCESS_KEY_ID/AWS_SECRET_ACCESS_KEY or the AWS profile.")
        {
            folder, bucket, prefix, endpoint, dryRun,
        };
        command.SetAction((result, cancellation) => RunAsync(
            result.GetValue(folder)!, result.GetValue(bucket)!, result.GetValue(prefix)!, result.GetValue(endpoint)!, result.GetValue(dryRun), result.InvocationConfiguration.Output, result.InvocationConfiguration.Error, cancellation));
        return command;
    }

    private static async Task<int> RunAsync(string folder, string bucket, string prefix, string endpoint, bool dryRun, TextWriter output, TextWriter error, CancellationToken cancellation)
    {
        var done = new List<PublishOutcome>();
        IReadOnlyList<UploadItem> plan = [];
        try
        {
            var storage = CheckEndpoint(endpoint);
            CheckBucket(bucket);
            var keyPrefix = CheckPrefix(prefix);
            var release = ServerRelease.Open(folder);
            plan = UploadPlan.For(release, keyPrefix);
            using var client = StorageClient.Create(storage);
            await new ObjectStoragePublisher(client, bucket).PublishAsync(plan, dryRun, outcome =>
            {
                done.Add(outcome);
                output.WriteLine(Line(outcome, dryRun));
            }, cancellation);
            var uploaded = done.Count(o => o.Uploaded);
            output.WriteLine(dryRun
                ? $"dry run: {uploaded} of {plan.Count} objects would be uploaded to {bucket}/{keyPrefix}; nothing was uploaded"
                : $"published {release.Version} to {bucket}/{keyPrefix}: {uploaded} uploaded, {plan.Count - uploaded} already there");
            return 0;
        }
        catch (Exception e) when (e is ReleaseFolderException or PublishException)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
        {
            error.WriteLine($"error: the storage at {endpoint} failed: {e.Message}" + Stopped(done, plan, dryRun));
            return 1;
        }
    }

    private static string Line(PublishOutcome outcome, bool dryRun) =>
        (outcome.Uploaded ? (dryRun ? "would upload " : "uploaded ") : "already there ")
        + $"{outcome.Item.Key} ({outcome.Item.Size} bytes, Cache-Control: {outcome.Item.CacheControl})";

    private static string Stopped(List<PublishOutcome> done, IReadOnlyList<UploadItem> plan, bool dryRun) =>
        dryRun || plan.Count == 0 || done.Count == plan.Count
            ? ""
            : $"; stopped after {done.Count} of {plan.Count} objects, before the version record, so players still get the release published before";

    private static Uri CheckEndpoint(string endpoint)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
        {
            throw new PublishException($"endpoint \"{endpoint}\" must be an absolute https URL");
        }

        // Requests carry the access key id and any session token in their headers.
        if (url.Scheme == Uri.UriSchemeHttp && !(IPAddress.TryParse(url.Host, out var address) && IPAddress.IsLoopback(address)) && url.Host != "localhost")
        {
            throw new PublishException($"endpoint \"{endpoint}\": plain http is accepted on the loopback address only; use https");
        }

        return url;
    }

    private static void CheckBucket(string bucket)
    {
        if (!BucketPattern().IsMatch(bucket))
        {
            throw new PublishException($"bucket \"{bucket}\" is not a bucket name (3 to 63 lower-case letters, digits, \".\" and \"-\")");
        }
    }

    private static string CheckPrefix(string prefix)
    {
        var trimmed = prefix.Trim('/');
        if (trimmed.Length > 0 && !Build.PackRules.IsSafeRelativePath(trimmed))
        {
            throw new PublishException($"prefix \"{prefix}\" must be folder names separated by \"/\", without \"..\" or \"\\\"");
        }

        return trimmed;
    }

    [GeneratedRegex("^[a-z0-9][a-z0-9.-]{1,61}[a-z0-9]$")]
    private static partial Regex BucketPattern();
}
