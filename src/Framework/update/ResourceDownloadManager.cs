using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace ResUpdate;

public class ResourceDownloadManager
{
    /// <summary>Server-certificate check for https downloads: accepts only what the platform's validation found sound.</summary>
    public static bool CheckValidationResult(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;
}
