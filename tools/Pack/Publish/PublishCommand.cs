/*
 * Uploads a release folder to S3-compatible storage and reads the result back. RunAsync checks the
 * arguments, opens the release and makes the upload plan before it contacts the storage;
 * ObjectStoragePublisher then works through the plan and reports each object, and ReadBack
 * verifies what is served. The reported outcomes gather in one list, which decides what is read
 * back, supplies the counts and, after a failure, tells Stopped how far the upload got. A dry run
 * takes the same path without changing the storage, or only lists the plan when there is no
 * storage client.
 */
using System.CommandLine;
using System.Net;
using System.Text.RegularExpressions;
using Amazon.Runtime;
using Pack.Releases;

namespace Pack.Publish;

/// <summary>"pack publish OUT/server --bucket NAME [--prefix P] --endpoint URL [--verify-url URL] [--dry-run]": uploads a release to S3-compatible storage.</summary>
public static partial class PublishCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("DIR") { Description = "the release's server folder (OUT/server from \"pack build\")" };
        var bucket = new Option<string>("--bucket") { Description = "the bucket to upload to", Required = true };
        // The default keeps the value from being null when the option is left out; an empty prefix
        // puts the release at the root of the bucket.
        var prefix = new Option<string>("--prefix") { Description = "a folder inside the bucket; the release goes below its \"Android/\"", DefaultValueFactory = _ => "" };
        var endpoint = new Option<string>("--endpoint") { Description = "the storage's S3 endpoint URL (https; http only on the loopback address)", Required = true };
        var verifyUrl = new Option<string?>("--verify-url") { Description = "the address devices use (\"resUrl\", such as a CDN in front of the bucket) to read the published objects back from; without it they are read back from the storage" };
        var dryRun = new Option<bool>("--dry-run") { Description = "list what would be uploaded; upload nothing (no credentials needed)" };
        var command = new Command("publish", "Uploads a release to S3-compatible object storage: files, then the manifest, then the version record, then reads them back. "
            + "Credentials come from AWS_ACCESS_KEY_ID/AWS_SECRET_ACCESS_KEY or the AWS profile.")
        {
            folder, bucket, prefix, endpoint, verifyUrl, dryRun,
        };
        command.SetAction((result, cancellation) => RunAsync(
            new PublishArguments(result.GetValue(folder)!, result.GetValue(bucket)!, result.GetValue(prefix)!, result.GetValue(endpoint)!, result.GetValue(verifyUrl), result.GetValue(dryRun)),
            result.InvocationConfiguration.Output, result.InvocationConfiguration.Error, cancellation));
        return command;
    }

    private static async Task<int> RunAsync(PublishArguments arguments, TextWriter output, TextWriter error, CancellationToken cancellation)
    {
        var (bucket, dryRun) = (arguments.Bucket, arguments.DryRun);
        var done = new List<PublishOutcome>();
        // The plan starts empty so that the catch blocks can tell a failure before planning, where
        // Stopped adds nothing, from one during the upload.
        IReadOnlyList<UploadItem> plan = [];
        try
        {
            var storage = CheckEndpoint(arguments.Endpoint);
            var deviceUrl = arguments.VerifyUrl is { } url ? CheckVerifyUrl(url) : null;
            CheckBucket(bucket);
            var keyPrefix = CheckPrefix(arguments.Prefix);
            var release = ServerRelease.Open(arguments.Folder);
            plan = UploadPlan.For(release, keyPrefix);
            var where = keyPrefix.Length == 0 ? bucket : $"{bucket}/{keyPrefix}";

            // A release without patches must not leave devices an earlier release's index.
            UploadItem? noIndex = plan.Any(i => i.Stage == UploadPlan.PatchIndexStage)
                ? null
                : UploadPlan.AbsentPatchIndex(keyPrefix);
            // Only a dry run may go on without a client; the null it then gets leads to the plain
            // listing below.
            using var client = dryRun ? StorageClient.TryCreate(storage) : StorageClient.Create(storage);
            if (client is null)
            {
                return DryRunWithoutStorage(plan, where, deviceUrl?.ToString() ?? $"the storage at {storage.GetLeftPart(UriPartial.Authority)}", noIndex, output);
            }

            var publisher = new ObjectStoragePublisher(client, bucket);
            await publisher.RequireBucketAsync(storage, cancellation);
            // Objects of one stage are handled in parallel, but the publisher calls this report
            // under a lock, so adding to the list and writing the line need no lock of their own.
            // The key of the absent index is null when the plan has an index, and then nothing is
            // removed.
            await publisher.PublishAsync(plan, noIndex?.Key, dryRun, outcome =>
            {
                done.Add(outcome);
                output.WriteLine(Line(outcome, dryRun));
            }, key => output.WriteLine($"{(dryRun ? "would remove" : "removed")} {key} (an earlier release's patch index; this release has no patches)"), cancellation);
            // In a dry run the flag marks an object that differs from the stored one, so this
            // counts what would be uploaded.
            var uploaded = done.Count(o => o.Uploaded);
            IServedObjects served = deviceUrl is null ? new StoredObjects(publisher, storage, bucket) : new DeviceUrlObjects(deviceUrl);
            // Objects from the manifest stage on are read back even when they were already there.
            // Publishing an unchanged release again thus uploads 0 objects but still checks these,
            // while unchanged bundles are skipped.
            var readBack = done.Where(o => o.Uploaded || o.Item.Stage >= UploadPlan.ManifestStage).ToList();
            if (dryRun)
            {
                output.WriteLine($"dry run: {uploaded} of {plan.Count} objects would be uploaded to {where}, then {readBack.Count} read back from {served.Source}; nothing was uploaded");
                return 0;
            }

            // By now each planned object is reported, so if this check fails, Stopped finds the
            // counts equal and adds no text about an interrupted upload.
            await ReadBack.VerifyAsync(served, readBack, noIndex, cancellation);
            output.WriteLine($"published {release.Version} to {where}: {uploaded} uploaded, {plan.Count - uploaded} already there; "
                + $"{readBack.Count} read back from {served.Source}, as built");
            return 0;
        }
        catch (Exception e) when (e is ReleaseFolderException or PublishException)
        {
            // With nothing done yet, the message of a refused argument or a missing bucket stands
            // alone, without "stopped after 0 of" the plan.
            error.WriteLine("error: " + e.Message + (done.Count > 0 ? Stopped(done, plan, dryRun) : ""));
            return 1;
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
        {
            // Here the progress is added even when no object is done, as a storage failure does
            // not itself say whether anything was uploaded.
            error.WriteLine($"error: the storage at {arguments.Endpoint} failed: {e.Message}" + Stopped(done, plan, dryRun));
            return 1;
        }
    }

    /// <summary>Without credentials the storage cannot be asked what it holds: the plan is listed whole, in its order.</summary>
    private static int DryRunWithoutStorage(IReadOnlyList<UploadItem> plan, string where, string readBackSource, UploadItem? noIndex, TextWriter output)
    {
        foreach (var item in plan)
        {
            output.WriteLine($"would upload {item.Key} ({item.Size} bytes, Cache-Control: {item.CacheControl}) unless it is there already");
        }

        if (noIndex is not null)
        {
            output.WriteLine($"would remove {noIndex.Key} if an earlier release left it (this release has no patches)");
        }

        // The count is an upper bound: objects already stored with the same bytes and headers
        // would be left alone.
        output.WriteLine($"dry run without storage credentials: up to {plan.Count} objects would be uploaded to {where}, each one that differs, then read back from {readBackSource}; "
            + "the storage was not asked which are there already, nor whether the bucket exists; nothing was uploaded");
        return 0;
    }

    private static string Line(PublishOutcome outcome, bool dryRun) =>
        (outcome.Uploaded ? (dryRun ? "would upload " : "uploaded ") : "already there ")
        + $"{outcome.Item.Key} ({outcome.Item.Size} bytes, Cache-Control: {outcome.Item.CacheControl})";

    /// <summary>
    /// What players meet when a publish stops before its record: bundles keep their names and are
    /// overwritten in place, so the old manifest can already stand beside new bundle bytes.
    /// </summary>
    private static string Stopped(List<PublishOutcome> done, IReadOnlyList<UploadItem> plan, bool dryRun)
    {
        // Nothing is added when the storage was not changed by a dry run, when no plan was made,
        // or when all objects were done and the failure came later.
        if (dryRun || plan.Count == 0 || done.Count == plan.Count)
        {
            return "";
        }

        // Done includes objects that were already there. With 5 of 12 done and 2 of them uploaded,
        // the text says "stopped after 5 of 12 objects" and then "after uploading 2"; only an
        // actual upload brings the warning about mixed bundles.
        var head = $"; stopped after {done.Count} of {plan.Count} objects, before the version record";
        var uploaded = done.Count(o => o.Uploaded);
        return uploaded == 0
            ? head + ", having uploaded nothing"
            : head + $", after uploading {uploaded}: bundles keep their names, so until a publish of this release completes, a device that has to download "
                + "the release published before (a new install, or a device on an older release) can meet new bundle bytes under the old manifest "
                + "and cannot start; players already on that release keep playing. Run the same publish again to end this";
    }

    private static Uri CheckVerifyUrl(string verifyUrl)
    {
        // The scheme is tested as well because other absolute forms parse too, such as a file path
        // or an ftp address.
        if (!Uri.TryCreate(verifyUrl, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
        {
            throw new PublishException($"--verify-url \"{verifyUrl}\" must be an absolute http or https URL: the address devices use (\"resUrl\")");
        }

        // The closing slash keeps the last folder when a name is resolved against the URL:
        // "Android/x" against "/res" gives "/Android/x", against "/res/" it gives
        // "/res/Android/x".
        return verifyUrl.EndsWith('/') ? url : new Uri(verifyUrl + "/");
    }

    /// <summary>
    /// Accepts https for any host, and http only for a loopback IP address or the name "localhost".
    /// The host is judged by its text without a lookup, so another name that resolves to the
    /// loopback address is refused over http.
    /// </summary>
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

    /// <summary>
    /// Returns the prefix without outer slashes, as the callers add their own: "/games/a/" becomes
    /// "games/a", and "/" becomes empty, which means the bucket's root.
    /// </summary>
    private static string CheckPrefix(string prefix)
    {
        var trimmed = prefix.Trim('/');
        // An empty prefix is a valid choice and skips the path check.
        if (trimmed.Length > 0 && !Build.PackRules.IsSafeRelativePath(trimmed))
        {
            throw new PublishException($"prefix \"{prefix}\" must be folder names separated by \"/\", without \"..\" or \"\\\"");
        }

        return trimmed;
    }

    /// <summary>
    /// One character at each end and 1 to 61 between them make the 3 to 63 of the error message.
    /// The ends must be a letter or digit, so "ab" is too short and "-abc" is refused for its first
    /// character.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9.-]{1,61}[a-z0-9]$")]
    private static partial Regex BucketPattern();
}
