namespace Engine;

/// <summary>What a transport hands back to the frame loop for one request.</summary>
internal sealed record WebResponse(
    WebRequestResult Result,
    string? Error,
    long ResponseCode,
    byte[]? Body,
    IReadOnlyDictionary<string, string> Headers)
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public static WebResponse Failed(string error) => new(WebRequestResult.ConnectionError, error, 0, null, NoHeaders);
}
