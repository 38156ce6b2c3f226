using System.Globalization;

namespace Tests.Shared;

/// <summary>
/// The S3-compatible server of the publish tests (s3rver from npm, installed into .ci/s3rver by
/// .ci/run), on a free port of 127.0.0.1 with one bucket and its own data folder.
/// </summary>
public sealed class S3rver : IDisposable
{
    public const string Bucket = "vantix-releases";

    /// <summary>s3rver takes any credentials; the tools still need some to sign with.</summary>
    public const string AccessKey = "S3RVER";

    private readonly string data = TestFolders.Create("s3rver-");
    private readonly LocalService service;

    public S3rver()
    {
        var port = LocalService.FreePort();
        service = LocalService.Start(Program, ["-d", data, "-p", port.ToString(CultureInfo.InvariantCulture), "-a", "127.0.0.1", "--configure-bucket", Bucket], port, data);
        Endpoint = $"http://127.0.0.1:{port}";
    }

    public static string Program => Path.Combine(SampleSources.RepoRoot, ".ci", "s3rver", "node_modules", ".bin", "s3rver");

    public static string? MissingReason => File.Exists(Program)
        ? null
        : $"s3rver is not installed ({Program} is missing): run \"npm ci --prefix .ci/s3rver\", as .ci/run does";

    public string Endpoint { get; }

    /// <summary>The bucket's HTTP address: a key's URL is this plus the key.</summary>
    public string BucketUrl => $"{Endpoint}/{Bucket}/";

    /// <summary>The environment a publishing process gets its credentials from.</summary>
    public static IReadOnlyDictionary<string, string> Credentials { get; } = new Dictionary<string, string>
    {
        ["AWS_ACCESS_KEY_ID"] = AccessKey,
        ["AWS_SECRET_ACCESS_KEY"] = AccessKey,
    };

    public void Dispose()
    {
        service.Dispose();
        Directory.Delete(data, recursive: true);
    }
}

/// <summary>A test that needs s3rver; skipped, saying why, only where it is not installed.</summary>
public sealed class S3rverFactAttribute : FactAttribute
{
    public S3rverFactAttribute()
    {
        if (S3rver.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}
