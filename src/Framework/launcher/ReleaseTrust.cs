using System.Text;
using Engine;
using ResUpdate;

/// <summary>
/// What a device that ships a public key trusts: a server record only together with a release statement that
/// the shipped key (or a key it was rotated to) signed, that binds the record's exact bytes, that is not older
/// than the release the device holds and that has not expired. The statement of the installed release is kept
/// beside its record; the application's own is the built-in text asset "release".
/// </summary>
public static class ReleaseTrust
{
    /// <summary>The shipped public key; without one the device trusts what the server says, as it always has.</summary>
    public static string? ShippedKey => BuiltinResources.Load<TextAsset>(GameCodeSignature.PublicKeyResource)?.Text;

    public static bool IsRequired => ShippedKey is not null;

    /// <summary>Where the statement of the installed release is kept.</summary>
    public static string HeldPath => AppConst.PersistentDataPath + ReleaseStatement.FileName;

    /// <summary>
    /// The statement of the release the device holds: of the installed and the shipped one, the one with the
    /// higher sequence, each verified from the shipped key. None when the application ships no key or neither is there.
    /// </summary>
    public static ReleaseStatement? Held()
    {
        if (ShippedKey is not { } key)
        {
            return null;
        }

        var shipped = BuiltinResources.Load<TextAsset>(ReleaseStatement.BuiltinName) is { } asset ? Open(asset.Bytes, key, "the shipped release statement") : null;
        var installed = File.Exists(HeldPath) ? Open(File.ReadAllBytes(HeldPath), key, HeldPath) : null;
        return installed is null || (shipped is not null && shipped.Sequence > installed.Sequence) ? shipped : installed;
    }

    /// <summary>The statement that makes the served record trusted; throws <see cref="InvalidDataException"/> saying why it does not.</summary>
    public static ReleaseStatement Check(byte[] record, byte[]? envelope, DateTimeOffset now)
    {
        if (envelope is null)
        {
            throw new InvalidDataException($"the server has no release statement \"{ReleaseStatement.FileName}\", and this application accepts only signed releases");
        }

        var held = Held();
        var statement = ReleaseStatement.Verify(envelope, held?.SigningKey ?? ShippedKey!);
        if (FileDigest.Of(record) != statement.Record)
        {
            throw new InvalidDataException("the record is not the one its release statement signs");
        }

        if (held is not null && statement.Sequence < held.Sequence)
        {
            throw new InvalidDataException($"its release sequence {statement.Sequence} is lower than the held release's {held.Sequence} (an older release)");
        }

        if (statement.Expires is { } expires && expires <= now)
        {
            throw new InvalidDataException($"its release statement expired at {expires:u} (the studio renews it with \"pack sign-record\")");
        }

        return statement;
    }

    /// <summary>Keys game code may be signed with: the shipped one and every key the statements reach from it.</summary>
    public static IEnumerable<string> CodeKeys(ReleaseStatement? pending)
    {
        var keys = new List<string>();
        if (ShippedKey is { } shipped)
        {
            keys.Add(shipped);
        }

        keys.AddRange(Held()?.TrustedKeys ?? []);
        keys.AddRange(pending?.TrustedKeys ?? []);
        return keys.Distinct();
    }

    /// <summary>Keeps the statement beside the record; written aside and renamed, so it is whole or absent.</summary>
    public static void Save(string envelope) =>
        FileUtil.ReplaceDurably(HeldPath, stream => stream.Write(Encoding.UTF8.GetBytes(envelope)));

    private static ReleaseStatement? Open(byte[] envelope, string key, string where)
    {
        try
        {
            return ReleaseStatement.Verify(envelope, key);
        }
        catch (InvalidDataException e)
        {
            BaseLogger.Warning($"{where} is not used: {e.Message}.", e);
            return null;
        }
    }
}
