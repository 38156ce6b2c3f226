namespace Pack.Publish;

/// <summary>
/// After the record is up: the record, the manifest and every uploaded object are read back from where
/// they are served and compared with the built files, so a cache or proxy that serves other bytes is
/// found by the studio, not by its players.
/// </summary>
public static class ReadBack
{
    /// <summary>Throws <see cref="PublishException"/> naming the first object served otherwise than built; a removed patch index must not be served at all.</summary>
    public static async Task VerifyAsync(IServedObjects served, IReadOnlyList<PublishOutcome> objects, UploadItem? removedIndex, CancellationToken cancellation)
    {
        // Compared with the bytes as they were hashed for the upload, so no built file is read a second time.
        await Parallel.ForEachAsync(objects, new ParallelOptions { MaxDegreeOfParallelism = ObjectStoragePublisher.Concurrency, CancellationToken = cancellation }, async (outcome, token) =>
        {
            var (item, built) = (outcome.Item, outcome.Built);
            var copy = await served.ReadAsync(item, token)
                ?? throw new PublishException($"read back: {served.Where(item)} is not served; devices asking for it fail");
            if (copy != built)
            {
                throw new PublishException(
                    $"read back: {served.Where(item)} serves {copy.Length} bytes (MD5 {copy.Md5}), not the {built.Length} bytes (MD5 {built.Md5}) built in {item.LocalPath}; "
                    + "find what serves other bytes (a cache or proxy in front of the storage), then publish again");
            }
        });

        if (removedIndex is not null && await served.ReadAsync(removedIndex, cancellation) is not null)
        {
            throw new PublishException($"read back: {served.Where(removedIndex)} still serves a patch index, but this release has none; devices would fetch stale patches");
        }
    }
}
