namespace Engine;

/// <summary>What a transport hands back to the frame loop for one request.</summary>
internal sealed record WebResponse(
    WebRequestResult Result,
    string? Error,
    long ResponseCode,
    byte[]? Body,
    IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>What lay behind the error text, for the log (why a certificate was refused); null when the text says it all.</summary>
    public string? Detail { get; init; }

    public static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public static WebResponse Failed(string error) => new(WebRequestResult.ConnectionError, error, 0, null, NoHeaders);
}
