namespace Tests.Shared;

/// <summary>How a <see cref="FaultServer"/> misbehaves when it answers one path.</summary>
public enum FaultKind
{
    /// <summary>Headers and <see cref="Fault.At"/> body bytes, then, at <see cref="FaultServer.Resume"/>, the connection is reset.</summary>
    ResetAt,

    /// <summary>The request is read and nothing is answered (until <see cref="FaultServer.Resume"/>).</summary>
    StallBeforeHeaders,

    /// <summary>Headers and <see cref="Fault.At"/> body bytes, then nothing more (until <see cref="FaultServer.Resume"/>).</summary>
    StallMidBody,

    /// <summary>A slow server: headers, then the body in pieces of <see cref="Fault.At"/> bytes, each sent at one <see cref="FaultServer.Resume"/>.</summary>
    Trickle,

    /// <summary>Every request gets 200 and the whole file, whatever range it asked for.</summary>
    IgnoreRange,

    /// <summary>The declared length is off by <see cref="Fault.At"/>; only the bytes that exist are sent, then the connection closes.</summary>
    WrongContentLength,

    /// <summary>No length is declared; the body ends when the connection closes.</summary>
    NoContentLength,

    /// <summary>The right length, but one byte in the middle of the body is flipped.</summary>
    WrongBytes,

    /// <summary>An error status (<see cref="Fault.Status"/>) with a short body.</summary>
    Status,
}

/// <summary>One fault to inject: its kind and the number it needs (a byte position, a length error, a status).</summary>
public sealed record Fault(FaultKind Kind, long At = 0, int Status = 0)
{
    public static Fault ResetAt(long bytes) => new(FaultKind.ResetAt, bytes);

    public static Fault StallBeforeHeaders { get; } = new(FaultKind.StallBeforeHeaders);

    public static Fault StallMidBody(long bytes) => new(FaultKind.StallMidBody, bytes);

    public static Fault Trickle(long piece) => new(FaultKind.Trickle, piece);

    public static Fault IgnoreRange { get; } = new(FaultKind.IgnoreRange);

    public static Fault WrongContentLength(long offBy) => new(FaultKind.WrongContentLength, offBy);

    public static Fault NoContentLength { get; } = new(FaultKind.NoContentLength);

    public static Fault WrongBytes { get; } = new(FaultKind.WrongBytes);

    public static Fault WithStatus(int status) => new(FaultKind.Status, Status: status);

    public override string ToString() => Kind switch
    {
        FaultKind.ResetAt or FaultKind.StallMidBody or FaultKind.Trickle or FaultKind.WrongContentLength => $"{Kind} {At}",
        FaultKind.Status => $"status {Status}",
        _ => Kind.ToString(),
    };
}
