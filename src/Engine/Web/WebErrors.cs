/*
 * Supplies the fixed texts that WebTransport and WebRequest put into the error of a failed
 * request.
 */
namespace Engine;

/// <summary>The error texts a web request reports, worded as common HTTP clients word them.</summary>
internal static class WebErrors
{
    public const string CannotConnect = "Cannot connect to destination host";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string SecureConnection = "Unable to complete SSL connection";
    public const string ReceiveFailed = "Failed to receive data";
    /// <summary>
    /// Covers both the whole-request limit and the idle limit.
    /// </summary>
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";
    /// <summary>
    /// Names the configured cap, not the size of the body that broke it.
    /// </summary>
    public static string BodyTooLarge(long cap) => $"Response body exceeds the limit of {cap} bytes";

    public const string UnsupportedUrl = "Unsupported URL: only http, https, file and paths inside the streaming assets directory";
}
