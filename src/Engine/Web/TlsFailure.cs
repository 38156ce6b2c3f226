using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// Says why a secure connection failed and how a device comes to trust the server: the certificate's own problem
/// (an unknown authority, a name that is not the host's, an expired date) followed by the fix.
/// </summary>
public static class TlsFailure
{
    public const string Fix =
        "the device must trust the authority that issued the server's certificate: add it to the system trust store, or point SSL_CERT_FILE at a PEM file that holds it";

    /// <summary>The detail of a failed handshake, taken from the exception chain the HTTP client raised.</summary>
    public static string Describe(Exception failure)
    {
        var problem = failure.Message;
        for (var inner = failure; inner is not null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException)
            {
                problem = inner.Message;
                break;
            }
        }

        return problem + "; " + Fix;
    }

    /// <summary>The detail of a certificate a validation callback refused, from its policy errors and chain.</summary>
    public static string Describe(SslPolicyErrors errors, X509Chain? chain)
    {
        var statuses = chain?.ChainStatus.Where(s => s.Status != X509ChainStatusFlags.NoError).Select(s => s.Status.ToString()).Distinct().ToArray() ?? [];
        var problem = statuses.Length == 0 ? errors.ToString() : errors + " (" + string.Join(", ", statuses) + ")";
        return "the server's certificate was refused: " + problem + "; " + Fix;
    }
}
