using System.Text;
using System.Text.Json;

namespace ResUpdate;

/// <summary>
/// The studio's signed word on one release: the exact bytes of its version record, its sequence number, its
/// manifest and its file list (each by SHA-256 and size), an optional expiry and the chain of keys the signing
/// key was rotated through. It is served as "release.txt" beside the record: an envelope holding the statement's
/// bytes and their signature, so the signature is checked over exactly the bytes that were signed.
/// </summary>
public sealed class ReleaseStatement
{
    /// <summary>The envelope, beside "version.txt" on the server and beside the installed record on the device.</summary>
    public const string FileName = "release.txt";

    /// <summary>The file list: one "sha256 TAB size TAB name" line per file of the release.</summary>
    public const string FileListName = "release-files.txt";

    /// <summary>The built-in text asset holding the statement of the release the application ships.</summary>
    public const string BuiltinName = "release";

    // What is signed is prefixed with its purpose, so no signature made for one kind of text can pass for another.
    private const string StatementPurpose = "vantix release statement 1\n";
    private const string KeyPurpose = "vantix signing key 1\n";

    public string Version { get; init; } = "";

    public long Sequence { get; init; }

    /// <summary>After this moment the record is refused; none when the release never expires.</summary>
    public DateTimeOffset? Expires { get; init; }

    public FileDigest Record { get; init; }

    public FileDigest Manifest { get; init; }

    public FileDigest FileList { get; init; }

    /// <summary>Each rotation: a new public key (PEM) and the signature of the key before it over that key.</summary>
    public IReadOnlyList<KeyRotation> Keys { get; init; } = [];

    /// <summary>The envelope text as served, kept with the record once the release is installed.</summary>
    public string Envelope { get; private set; } = "";

    /// <summary>The keys a verification went through, from the one it started with to the one that signed.</summary>
    public IReadOnlyList<string> TrustedKeys { get; private set; } = [];

    public string SigningKey => TrustedKeys[^1];

    /// <summary>
    /// Opens an envelope and checks its signature: from <paramref name="trustedKey"/> the chain of rotations is
    /// followed (a rotation counts only when signed by the key trusted at that point), and the last key reached
    /// must have signed the statement. Throws <see cref="InvalidDataException"/> saying what is wrong.
    /// </summary>
    public static ReleaseStatement Verify(ReadOnlySpan<byte> envelope, string trustedKey)
    {
        var (payload, signature) = OpenEnvelope(envelope);
        var statement = Parse(payload);
        var keys = new List<string> { trustedKey };
        foreach (var rotation in statement.Keys)
        {
            if (GameCodeSignature.Verify(KeyBytes(rotation.PublicKey), rotation.Signature, keys[^1]))
            {
                keys.Add(rotation.PublicKey);
            }
        }

        if (!GameCodeSignature.Verify(SignedBytes(payload), signature, keys[^1]))
        {
            throw new InvalidDataException("the release statement is not signed by the key this device trusts (the application's own, or the one a signed rotation moved it to)");
        }

        statement.Envelope = Encoding.UTF8.GetString(envelope);
        statement.TrustedKeys = keys;
        return statement;
    }

    /// <summary>The statement inside an envelope without checking who signed it: for the tools, over their own folders.</summary>
    public static ReleaseStatement Read(ReadOnlySpan<byte> envelope) => Parse(OpenEnvelope(envelope).Payload);

    /// <summary>The bytes a statement's signature is made over.</summary>
    public static byte[] SignedBytes(ReadOnlySpan<byte> payload) => [.. Encoding.UTF8.GetBytes(StatementPurpose), .. payload];

    /// <summary>The bytes a rotation's signature is made over: the new public key, with its purpose.</summary>
    public static byte[] KeyBytes(string publicKeyPem) => Encoding.UTF8.GetBytes(KeyPurpose + publicKeyPem);

    /// <summary>The statement's own bytes, as they are signed and carried in the envelope.</summary>
    public byte[] ToPayload()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", 1);
            writer.WriteString("version", Version);
            writer.WriteNumber("sequence", Sequence);
            if (Expires is { } expires)
            {
                writer.WriteNumber("expires", expires.ToUnixTimeSeconds());
            }

            WriteDigest(writer, "record", Record);
            WriteDigest(writer, "manifest", Manifest);
            WriteDigest(writer, "files", FileList);
            writer.WriteStartArray("keys");
            foreach (var rotation in Keys)
            {
                writer.WriteStartObject();
                writer.WriteString("publicKey", rotation.PublicKey);
                writer.WriteString("signature", rotation.Signature);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>The envelope of a payload and its signature.</summary>
    public static byte[] ToEnvelope(byte[] payload, string signature)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteBase64String("statement", payload);
            writer.WriteString("signature", signature);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static (byte[] Payload, string Signature) OpenEnvelope(ReadOnlySpan<byte> envelope)
    {
        try
        {
            var reader = new Utf8JsonReader(envelope);
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            return (root.GetProperty("statement").GetBytesFromBase64(), root.GetProperty("signature").GetString() ?? "");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("the release statement is not an envelope of a statement and its signature: " + e.Message, e);
        }
    }

    private static ReleaseStatement Parse(byte[] payload)
    {
        try
        {
            using var document = JsonDocument.Parse(payload);
            var root = document.RootElement;
            if (root.GetProperty("format").GetInt32() != 1)
            {
                throw new InvalidDataException("the release statement is of a format this application does not know");
            }

            return new ReleaseStatement
            {
                Version = root.GetProperty("version").GetString() ?? "",
                Sequence = root.GetProperty("sequence").GetInt64(),
                Expires = root.TryGetProperty("expires", out var expires) ? DateTimeOffset.FromUnixTimeSeconds(expires.GetInt64()) : null,
                Record = ReadDigest(root.GetProperty("record")),
                Manifest = ReadDigest(root.GetProperty("manifest")),
                FileList = ReadDigest(root.GetProperty("files")),
                Keys = [.. root.GetProperty("keys").EnumerateArray().Select(k => new KeyRotation(k.GetProperty("publicKey").GetString() ?? "", k.GetProperty("signature").GetString() ?? ""))],
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("the release statement cannot be read: " + e.Message, e);
        }
    }

    private static void WriteDigest(Utf8JsonWriter writer, string name, FileDigest digest)
    {
        writer.WriteStartObject(name);
        writer.WriteString("sha256", digest.Sha256);
        writer.WriteNumber("size", digest.Size);
        writer.WriteEndObject();
    }

    private static FileDigest ReadDigest(JsonElement element) =>
        new(element.GetProperty("sha256").GetString() ?? "", element.GetProperty("size").GetInt64());
}

/// <summary>A signing key a release moves its devices to, signed by the key trusted before it.</summary>
public sealed record KeyRotation(string PublicKey, string Signature);
