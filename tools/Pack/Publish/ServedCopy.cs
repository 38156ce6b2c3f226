using System.Security.Cryptography;

namespace Pack.Publish;

/// <summary>What a server answers for one object, reduced to its length and MD5 so large bundles are never held in memory.</summary>
public sealed record ServedCopy(long Length, string Md5)
{
    public static async Task<ServedCopy> ReadAsync(Stream body, CancellationToken cancellation)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[81920];
        long length = 0;
        int read;
        while ((read = await body.ReadAsync(buffer, cancellation)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            length += read;
        }

        return new ServedCopy(length, Convert.ToHexStringLower(md5.GetHashAndReset()));
    }

    public static async Task<ServedCopy> OfFileAsync(string path, CancellationToken cancellation)
    {
        await using var file = File.OpenRead(path);
        return await ReadAsync(file, cancellation);
    }
}
