using System.Security.Cryptography;

/// <summary>
/// Downloaded game code runs only when signed: the release builder signs every code image with the
/// publisher's private key (RSA 3072, PKCS #1 v1.5, SHA-256), the application ships the public key as the
/// built-in text asset "codesign", and the launcher checks the signature before it loads the module.
/// These signatures are deterministic, so an unchanged module gives an unchanged bundle and no download.
/// </summary>
public static class GameCodeSignature
{
    /// <summary>Built-in text asset holding the publisher's public key (PEM).</summary>
    public const string PublicKeyResource = "codesign";

    /// <summary>A code image "X.dll" is signed by the text asset "X.dll.sig".</summary>
    public const string SignatureSuffix = ".sig";

    public static string CreatePrivateKeyPem()
    {
        using var key = RSA.Create(3072);
        return key.ExportPkcs8PrivateKeyPem();
    }

    public static string PublicKeyPem(string privateKeyPem)
    {
        using var key = RSA.Create();
        key.ImportFromPem(privateKeyPem);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>Whether the text is an RSA private key in PEM form, the kind <see cref="Sign"/> needs; a public key is not.</summary>
    public static bool IsPrivateKeyPem(string pem)
    {
        using var key = RSA.Create();
        try
        {
            key.ImportFromPem(pem);
            key.ExportParameters(includePrivateParameters: true);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The signature of the bytes, as base64 text.</summary>
    public static string Sign(byte[] code, string privateKeyPem)
    {
        using var key = RSA.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.SignData(code, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    /// <summary>True only when the signature text was made over exactly these bytes with the key's private half.</summary>
    public static bool Verify(byte[] code, string signature, string publicKeyPem)
    {
        Span<byte> raw = stackalloc byte[1024];
        if (!Convert.TryFromBase64String(signature.Trim(), raw, out var length))
        {
            return false;
        }

        using var key = RSA.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
        }
        catch (ArgumentException)
        {
            return false;
        }

        return key.VerifyData(code, raw[..length], HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }
}
