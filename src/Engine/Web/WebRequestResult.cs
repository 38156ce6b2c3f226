namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host was not found, refused, timed out, or the transfer broke off.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status; its body is still there.</summary>
    ProtocolError,

    /// <summary>The answer arrived but its content could not be processed (a picture that does not decode).</summary>
    DataProcessingError,
}
