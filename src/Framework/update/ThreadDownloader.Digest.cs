using System.IO.Hashing;
using System.Security.Cryptography;

namespace ResUpdate;

public partial class ThreadDownloader
{
    // Made for the first file of a signed release: downloads of an unsigned one never load the platform's hashing.
    private IncrementalHash? bodySha;

    // A file of a signed release must also have the SHA-256 its statement lists.
    private static void LookUpDigest(DownloadJob job) => job.expectedDigest = ReleaseFileDigests.TryGet(job.fileName, out var digest) ? digest : null;

    // Like the CRC, the hash is taken as the body is written, seeded once from the partial file it continues.
    private void StartBodySha(DownloadJob job)
    {
        if (job.expectedDigest is null)
        {
            job.bodyShaRunning = false;
            return;
        }

        bodySha ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> discarded = stackalloc byte[32];
        bodySha.TryGetHashAndReset(discarded, out _);
        job.bodyShaRunning = job.LocalBytes == 0 || FileDigest.AppendFilePrefix(job.fileLocalCache, job.LocalBytes, bodySha);
    }

    private void AppendBodySha(DownloadJob job, ReadOnlySpan<byte> block)
    {
        if (job.bodyShaRunning)
        {
            bodySha!.AppendData(block);
        }
    }

    // A finished file whose hash differs is deleted, so the next attempt starts from byte 0.
    private bool VerifyDigest(DownloadJob job)
    {
        if (job.expectedDigest is not { } expected)
        {
            return true;
        }

        string sha;
        if (job.bodyShaRunning)
        {
            Span<byte> hash = stackalloc byte[32];
            bodySha!.TryGetHashAndReset(hash, out _);
            sha = Convert.ToHexStringLower(hash);
        }
        else
        {
            sha = FileDigest.OfFile(job.fileLocalCache).Sha256;
        }

        job.bodyShaRunning = false;
        if (sha == expected.Sha256)
        {
            return true;
        }

        FileUtil.DeleteFile(job.fileLocalCache);
        job.errorMsg = "sha-256 verify failed";
        job.failureDetail = $"SHA-256 {sha}, expected {expected.Sha256}";
        return false;
    }

    // One read of the partial file gives both its CRC and, for a signed release, its SHA-256.
    private static bool WholePartialIsTheFile(DownloadJob job)
    {
        var crc = job.fileCRC.Length == 0 ? null : new Crc32();
        using var sha = job.expectedDigest is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (crc is null && sha is null)
        {
            return true;
        }

        using var stream = FileBlocks.OpenIfPresent(job.fileLocalCache);
        if (stream is null)
        {
            return false;
        }

        var size = FileBlocks.Append(stream, long.MaxValue, block =>
        {
            crc?.Append(block);
            sha?.AppendData(block);
        });
        return (crc is null || FileToCRC32.ToText(crc) == job.fileCRC)
            && (sha is null || new FileDigest(Convert.ToHexStringLower(sha.GetHashAndReset()), size) == job.expectedDigest);
    }
}
