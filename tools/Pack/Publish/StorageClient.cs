using Amazon;
using Amazon.Runtime;
using Amazon.Runtime.CredentialManagement;
using Amazon.S3;

namespace Pack.Publish;

/// <summary>
/// The S3 client for an endpoint, with credentials from the AWS environment variables or, without
/// them, from the AWS profile (AWS_PROFILE, else "default"); never from the command line.
/// </summary>
public static class StorageClient
{
    private const string DefaultRegion = "us-east-1";

    public static IAmazonS3 Create(Uri endpoint) => TryCreate(endpoint) ?? throw new PublishException(
        $"no storage credentials: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, or a profile \"{ProfileName}\" in the AWS credentials file (AWS_PROFILE chooses another)");

    /// <summary>The client, or null when no credentials are set up.</summary>
    public static IAmazonS3? TryCreate(Uri endpoint)
    {
        var profile = FindProfile();
        if (Credentials(profile) is not { } credentials)
        {
            return null;
        }

        var config = new AmazonS3Config
        {
            ServiceURL = endpoint.ToString(),
            AuthenticationRegion = Environment.GetEnvironmentVariable("AWS_REGION")
                ?? Environment.GetEnvironmentVariable("AWS_DEFAULT_REGION")
                ?? profile?.Region?.SystemName
                ?? DefaultRegion,

            // Bucket names in the path, and checksums only where S3 requires them: what MinIO, R2 and the like all accept.
            ForcePathStyle = true,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        return new AmazonS3Client(credentials, config);
    }

    private static AWSCredentials? Credentials(CredentialProfile? profile)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("AWS_ACCESS_KEY_ID")))
        {
            return new EnvironmentVariablesAWSCredentials();
        }

        if (profile is not null && AWSCredentialsFactory.TryGetAWSCredentials(profile, new CredentialProfileStoreChain(), out var credentials))
        {
            return credentials;
        }

        return null;
    }

    private static string ProfileName => Environment.GetEnvironmentVariable("AWS_PROFILE") is { Length: > 0 } name ? name : "default";

    private static CredentialProfile? FindProfile() =>
        new CredentialProfileStoreChain().TryGetProfile(ProfileName, out var profile) ? profile : null;
}
