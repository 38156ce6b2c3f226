namespace Tests.Shared;

/// <summary>
/// Publisher keys made once per test run: making an RSA key takes a good part of a second, and a test
/// needs a key of the right kind, not a key of its own; where two must differ, one is the other key.
/// </summary>
public static class TestKeys
{
    private static readonly Lazy<string> PublisherKey = new(GameCodeSignature.CreatePrivateKeyPem);
    private static readonly Lazy<string> OtherKey = new(GameCodeSignature.CreatePrivateKeyPem);
    private static readonly Lazy<string> ThirdKey = new(GameCodeSignature.CreatePrivateKeyPem);

    public static string Publisher => PublisherKey.Value;

    public static string Other => OtherKey.Value;

    /// <summary>A third key, for a chain of two rotations.</summary>
    public static string Third => ThirdKey.Value;
}
