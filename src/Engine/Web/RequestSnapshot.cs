namespace Engine;

/// <summary>The parts of a request the transport reads, copied when it is sent so later changes cannot race it.</summary>
internal sealed record RequestSnapshot(
    string Url,
    RequestTarget Target,
    string Method,
    byte[]? Body,
    string? ContentType,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    int TimeoutSeconds,
    int IdleTimeoutSeconds,
    long MaxBodyBytes,
    TimeProvider Clock);
