using Tests.Shared;

namespace Update.Tests.Faults;

/// <summary>Where a fault lives: in one answer of the server, or in the server as a whole.</summary>
public enum FaultSetting
{
    /// <summary>The server answers the file with <see cref="FaultCase.Fault"/>.</summary>
    Answer,

    /// <summary>The server served another file, then stopped; it comes back on the same port.</summary>
    ServerGone,

    /// <summary>The server speaks TLS with a certificate nobody vouches for; the fixed release is served plainly.</summary>
    SelfSignedTls,
}

/// <summary>
/// One row of the fault table: the fault, the bytes of the file already on the device (a partial file from
/// an earlier attempt), the error text the download must end with (null: it succeeds), and the partial file
/// it must leave behind (null: none), from whose end the next attempt resumes.
/// </summary>
public sealed record FaultCase(string Name, FaultSetting Setting, Fault? Fault, int Partial, string? Error, long? PartialAfter)
{
    public static readonly FaultCase[] All =
    [
        new("connection reset at byte 70000", FaultSetting.Answer, Fault.ResetAt(70_000), 0, "read bytes exception", 70_000),
        new("stall before the headers", FaultSetting.Answer, Fault.StallBeforeHeaders, 20_000, "response timeout", 20_000),
        new("stall mid-body at byte 70000", FaultSetting.Answer, Fault.StallMidBody(70_000), 20_000, "read timeout", 90_000),
        new("range ignored", FaultSetting.Answer, Fault.IgnoreRange, 20_000, null, null),
        new("declared length one byte long", FaultSetting.Answer, Fault.WrongContentLength(1), 20_000, "size verify failed", 20_000),
        new("declared length one byte short", FaultSetting.Answer, Fault.WrongContentLength(-1), 20_000, "size verify failed", 20_000),
        new("no declared length", FaultSetting.Answer, Fault.NoContentLength, 0, "size verify failed", null),
        new("wrong bytes", FaultSetting.Answer, Fault.WrongBytes, 20_000, "crc verify failed", null),
        new("404", FaultSetting.Answer, Fault.WithStatus(404), 20_000, "response callback exception", 20_000),
        new("416", FaultSetting.Answer, Fault.WithStatus(416), 20_000, "response callback exception", null),
        new("500", FaultSetting.Answer, Fault.WithStatus(500), 20_000, "response callback exception", 20_000),
        new("503", FaultSetting.Answer, Fault.WithStatus(503), 0, "response callback exception", null),
        new("server gone between files", FaultSetting.ServerGone, null, 20_000, "response callback exception", 20_000),
        new("TLS with a self-signed certificate", FaultSetting.SelfSignedTls, null, 20_000, "response callback exception", 20_000),
    ];

    public static TheoryData<string> Names => [.. All.Select(c => c.Name)];

    public static FaultCase Named(string name) => All.Single(c => c.Name == name);

    /// <summary>Faults that end in a timeout: the test moves the network clock across the limit.</summary>
    public bool Stalls => Fault?.Kind is FaultKind.StallBeforeHeaders or FaultKind.StallMidBody;
}
