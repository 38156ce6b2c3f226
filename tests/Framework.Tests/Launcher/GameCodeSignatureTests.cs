/*
 * Checks that GameCodeSignature signs bytes with a private key and verifies them with the public
 * key derived from it. Verify answers false for altered bytes, another key or unreadable input, so
 * callers need only test the result.
 */
namespace Framework.Tests.Launcher;

public sealed class GameCodeSignatureTests
{
    private static readonly string PrivateKey = GameCodeSignature.CreatePrivateKeyPem();
    private static readonly byte[] Code = [0x4D, 0x5A, 1, 2, 3, 4];

    [Fact]
    public void A_signature_verifies_only_for_the_same_bytes_and_the_matching_key()
    {
        var signature = GameCodeSignature.Sign(Code, PrivateKey);
        var publicKey = GameCodeSignature.PublicKeyPem(PrivateKey);

        Assert.True(GameCodeSignature.Verify(Code, signature, publicKey));
        // A trailing line break, as a text file may end with, does not spoil the signature.
        Assert.True(GameCodeSignature.Verify(Code, signature + "\r\n", publicKey));
        Assert.False(GameCodeSignature.Verify([.. Code, 5], signature, publicKey));
        Assert.False(GameCodeSignature.Verify(Code, signature, GameCodeSignature.PublicKeyPem(GameCodeSignature.CreatePrivateKeyPem())));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void Malformed_signatures_and_keys_are_refused_not_thrown(string signature)
    {
        var publicKey = GameCodeSignature.PublicKeyPem(PrivateKey);
        Assert.False(GameCodeSignature.Verify(Code, signature, publicKey));
        Assert.False(GameCodeSignature.Verify(Code, GameCodeSignature.Sign(Code, PrivateKey), "not a key"));
    }

    /// <summary>
    /// A signature scheme that mixes in random data would break this equality.
    /// </summary>
    [Fact]
    public void Signing_is_deterministic_so_an_unchanged_module_rebuilds_to_the_same_bytes() =>
        Assert.Equal(GameCodeSignature.Sign(Code, PrivateKey), GameCodeSignature.Sign(Code, PrivateKey));
}
