using Pack.Releases;
using ResUpdate;

namespace Pack.Signing;

/// <summary>
/// Writes the signed release statement of a server folder: the file list of every file the manifest names, and
/// the statement binding the version record's exact bytes, the sequence, the manifest and the list, signed with
/// the studio's key (the one that signs the code).
/// </summary>
public static class ReleaseSigner
{
    /// <summary>Signs the release in <paramref name="platformDir"/> ("…/Android"); returns the envelope, also written beside the record.</summary>
    public static byte[] Sign(string platformDir, IEnumerable<ResourceFile> files, string privateKeyPem, long sequence, DateTimeOffset? expires, IReadOnlyList<KeyRotation> keys)
    {
        var list = ReleaseFileList.Write(files.DistinctBy(f => f.fileName).Select(f => (f.fileName, FileDigest.OfFile(Path.Combine(platformDir, f.fileName)))));
        var listPath = Path.Combine(platformDir, ReleaseStatement.FileListName);
        File.WriteAllText(listPath, list);
        var record = File.ReadAllBytes(Path.Combine(platformDir, AppConst.GameVersionFile));
        var statement = new ReleaseStatement
        {
            Version = ServerVersion(record),
            Sequence = sequence,
            Expires = expires,
            Record = FileDigest.Of(record),
            Manifest = FileDigest.OfFile(Path.Combine(platformDir, AppConst.FILES)),
            FileList = FileDigest.OfFile(listPath),
            Keys = keys,
        };
        return Write(platformDir, statement, privateKeyPem);
    }

    /// <summary>
    /// Signs the folder's record again as it now is, with a new expiry (none when <paramref name="expires"/> is null),
    /// keeping the sequence, the manifest, the file list and the keys: the renewal of a published release. Throws
    /// <see cref="ReleaseFolderException"/> when the folder's manifest or list is not the one its statement signs,
    /// or the key is not the one that signed it.
    /// </summary>
    public static byte[] SignRecord(string platformDir, string privateKeyPem, DateTimeOffset? expires)
    {
        var envelopePath = Path.Combine(platformDir, ReleaseStatement.FileName);
        if (!File.Exists(envelopePath))
        {
            throw new ReleaseFolderException($"{envelopePath} does not exist: only a release built with --signing-key has a statement to renew");
        }

        var envelope = File.ReadAllBytes(envelopePath);
        var held = Verified(envelope, privateKeyPem, envelopePath);
        if (FileDigest.OfFile(Path.Combine(platformDir, AppConst.FILES)) != held.Manifest
            || FileDigest.OfFile(Path.Combine(platformDir, ReleaseStatement.FileListName)) != held.FileList)
        {
            throw new ReleaseFolderException($"the manifest or the file list in {platformDir} is not the one its release statement signs; build the release again instead");
        }

        var renewed = Renewed(held, File.ReadAllBytes(Path.Combine(platformDir, AppConst.GameVersionFile)), privateKeyPem, expires);
        File.WriteAllBytes(envelopePath, renewed);
        return renewed;
    }

    /// <summary>The envelope of a statement like <paramref name="envelope"/>'s, over <paramref name="record"/>, with the new expiry.</summary>
    public static byte[] Renew(byte[] envelope, byte[] record, string privateKeyPem, DateTimeOffset? expires) =>
        Renewed(Verified(envelope, privateKeyPem, ReleaseStatement.FileName), record, privateKeyPem, expires);

    private static byte[] Renewed(ReleaseStatement held, byte[] record, string privateKeyPem, DateTimeOffset? expires)
    {
        var renewed = new ReleaseStatement
        {
            Version = ServerVersion(record),
            Sequence = held.Sequence,
            Expires = expires,
            Record = FileDigest.Of(record),
            Manifest = held.Manifest,
            FileList = held.FileList,
            Keys = held.Keys,
        };
        return Envelope(renewed, privateKeyPem);
    }

    /// <summary>A rotation to the key <paramref name="newPrivateKeyPem"/>, signed by the key it replaces.</summary>
    public static KeyRotation Rotate(string oldPrivateKeyPem, string newPrivateKeyPem)
    {
        var publicKey = GameCodeSignature.PublicKeyPem(newPrivateKeyPem);
        return new KeyRotation(publicKey, GameCodeSignature.Sign(ReleaseStatement.KeyBytes(publicKey), oldPrivateKeyPem));
    }

    /// <summary>The statement of a server release folder, when it has one; read without checking who signed it.</summary>
    public static ReleaseStatement? Read(string platformDir)
    {
        var path = Path.Combine(platformDir, ReleaseStatement.FileName);
        try
        {
            return File.Exists(path) ? ReleaseStatement.Read(File.ReadAllBytes(path)) : null;
        }
        catch (InvalidDataException e)
        {
            throw new ReleaseFolderException($"{path}: {e.Message}");
        }
    }

    private static byte[] Write(string platformDir, ReleaseStatement statement, string privateKeyPem)
    {
        var envelope = Envelope(statement, privateKeyPem);
        File.WriteAllBytes(Path.Combine(platformDir, ReleaseStatement.FileName), envelope);
        return envelope;
    }

    private static byte[] Envelope(ReleaseStatement statement, string privateKeyPem)
    {
        var payload = statement.ToPayload();
        return ReleaseStatement.ToEnvelope(payload, GameCodeSignature.Sign(ReleaseStatement.SignedBytes(payload), privateKeyPem));
    }

    private static ReleaseStatement Verified(byte[] envelope, string privateKeyPem, string where)
    {
        try
        {
            return ReleaseStatement.Verify(envelope, GameCodeSignature.PublicKeyPem(privateKeyPem));
        }
        catch (InvalidDataException e)
        {
            throw new ReleaseFolderException($"{where}: {e.Message}; sign with the key that signed the release");
        }
    }

    private static string ServerVersion(byte[] record)
    {
        var text = System.Text.Encoding.UTF8.GetString(record).TrimStart('\uFEFF');
        return Engine.Json.Decode(text) is Dictionary<string, object?> fields && fields.GetValueOrDefault("version") is string version ? version : "";
    }
}
