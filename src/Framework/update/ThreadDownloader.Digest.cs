using System.Security.Cryptography;

namespace ResUpdate;

public partial class ThreadDownloader
{
    private readonly IncrementalHash bodySha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private FileDigest? expectedDigest;
    private bool bodyShaRunning;

    // A file of a signed release must also have the SHA-256 its statement lists.
    private void LookUpDigest() => expectedDigest = ReleaseFileDigests.TryGet(fileName, out var digest) ? digest : null;

    // Like the CRC, the hash is taken as the body is written, seeded once from the partial file it continues.
    private void StartBodySha()
    {
        Span<byte> discarded = stackalloc byte[32];
        bodySha.TryGetHashAndReset(discarded, out _);
        bodyShaRunning = expectedDigest is not null
            && (localBytes == 0 || FileDigest.AppendFilePrefix(fileLocalCache, localBytes, bodySha));
    }

    private void AppendBodySha(ReadOnlySpan<byte> block)
    {
        if (bodyShaRunning)
        {
            bodySha.AppendData(block);
        }
    }

    // A finished file whose hash differs is deleted, so the next attempt starts from byte 0.
    private bool VerifyDigest()
    {
        if (expectedDigest is not { } expected)
        {
            return true;
        }

        string sha;
        if (bodyShaRunning)
        {
            Span<byte> hash = stackalloc byte[32];
            bodySha.TryGetHashAndReset(hash, out _);
            sha = Convert.ToHexStringLower(hash);
        }
        else
        {
            sha = FileDigest.OfFile(fileLocalCache).Sha256;
        }

        bodyShaRunning = false;
        if (sha == expected.Sha256)
        {
            return true;
        }

        FileUtil.DeleteFile(fileLocalCache);
        errorMsg = "sha-256 verify failed";
        failureDetail = $"SHA-256 {sha}, expected {expected.Sha256}";
        return false;
    }

    private bool WholePartialMatchesDigest() => expectedDigest is not { } expected || FileDigest.OfFile(fileLocalCache) == expected;
}
