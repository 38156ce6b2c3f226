namespace Pack.Build;

/// <summary>What one release is built from and where it goes.</summary>
/// <param name="SourceRoot">The managed resources root, recorded as "Assets/ManagedResources".</param>
/// <param name="RulesFile">The rules file assigning source directories to bundles.</param>
/// <param name="Version">The release's version text, decimal integers separated by ".".</param>
/// <param name="ResUrl">The file server's base URL; the release is served below its "Android/".</param>
/// <param name="OutDir">The output folder; it receives "server/" and "app/".</param>
/// <param name="SigningKeyFile">The publisher's private key (PEM) that signs every code image ("*.dll"); the application gets its public half.</param>
/// <param name="UpdateRules">The forced-update rows and banner text written into the version record.</param>
/// <param name="BaseDirs">Earlier server releases to write binary patches from; none writes no patches and no patch index. The release's sequence follows theirs.</param>
/// <param name="Unsigned">Code images are packed without signatures on purpose; without it, code images need <paramref name="SigningKeyFile"/>.</param>
/// <param name="ExpiresDays">Days after which devices refuse the signed record until it is renewed; none never expires.</param>
/// <param name="RotateFromKeyFile">The key this release moves devices away from: it signs the signing key's public half into the statement's key chain.</param>
public sealed record ReleaseOptions(string SourceRoot, string RulesFile, string Version, string ResUrl, string OutDir, string? SigningKeyFile = null, UpdateRules? UpdateRules = null, IReadOnlyList<string>? BaseDirs = null, bool Unsigned = false, int? ExpiresDays = null, string? RotateFromKeyFile = null);
