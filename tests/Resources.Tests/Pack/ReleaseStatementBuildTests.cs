/*
 * Checks the signed release statement: what it binds, how its sequence and trusted keys carry on
 * from release to release, and how sign-record renews it. The constructor writes one text source,
 * the rules and two private key files; _key signs unless a test passes another, and _second serves
 * as the new or the wrong key. Statement verifies what it reads against a public key, so each use
 * of it is a signature check as well. Builds are chained by passing the server folder of one
 * release as the base of the next.
 */
using Pack.Build;
using Pack.Signing;
using Resources.Tests.Support;
using ResUpdate;
using Tests.Shared;

namespace Resources.Tests.Pack;

/// <summary>"pack build --signing-key" writes the release statement and its file list; "pack sign-record" renews it.</summary>
public sealed class ReleaseStatementBuildTests : ResourcesTestBase
{
    private readonly string _sources;
    private readonly string _rules;
    private readonly string _key;
    private readonly string _second;

    public ReleaseStatementBuildTests()
    {
        _sources = Path.Combine(TempDir, "sources");
        Directory.CreateDirectory(Path.Combine(_sources, "Texts"));
        File.WriteAllText(Path.Combine(_sources, "Texts", "hello.txt"), "hello");
        _rules = Path.Combine(TempDir, "rules.json");
        File.WriteAllText(_rules, """{ "bundles": [ { "bundle": "texts", "dirs": ["Texts"] } ] }""");
        _key = Path.Combine(TempDir, "key.pem");
        File.WriteAllText(_key, TestKeys.Publisher);
        _second = Path.Combine(TempDir, "second.pem");
        File.WriteAllText(_second, TestKeys.Other);
    }

    /// <summary>
    /// The version comes from the length of the name: "a" gives 1.0.1, "bb" 1.0.2 and "ccc" 1.0.3.
    /// Later releases therefore need longer names to get higher versions.
    /// </summary>
    private ReleaseResult Build(string name, string? key = null, string? baseDir = null, int? expires = null, string? rotateFrom = null) =>
        new ReleaseBuilder(new ReleaseOptions(_sources, _rules, "1.0." + name.Length, "http://127.0.0.1:1/", Path.Combine(TempDir, name), key ?? _key,
            BaseDirs: baseDir is null ? null : [baseDir], ExpiresDays: expires, RotateFromKeyFile: rotateFrom)).Build();

    /// <summary>
    /// The key is a private one in PEM form, of which the public half is used. Verify throws
    /// InvalidDataException if the statement does not lead back to that key.
    /// </summary>
    private static ReleaseStatement Statement(ReleaseResult release, string key) =>
        ReleaseStatement.Verify(File.ReadAllBytes(Path.Combine(release.ServerDir, ReleaseStatement.FileName)), GameCodeSignature.PublicKeyPem(key));

    [Fact]
    public void The_statement_binds_the_served_record_manifest_and_every_file_and_the_application_ships_it()
    {
        var release = Build("a");
        var statement = Statement(release, TestKeys.Publisher);

        Assert.Equal(FileDigest.Of(File.ReadAllBytes(Path.Combine(release.ServerDir, "version.txt"))), statement.Record);
        Assert.Equal(FileDigest.OfFile(Path.Combine(release.ServerDir, "files.pakres")), statement.Manifest);
        Assert.Equal(FileDigest.OfFile(Path.Combine(release.ServerDir, ReleaseStatement.FileListName)), statement.FileList);
        var list = ReleaseFileList.Parse(File.ReadAllText(Path.Combine(release.ServerDir, ReleaseStatement.FileListName)));
        // The list covers the files named in the manifest; the manifest, the record and the list
        // itself are bound by the statement's own digests above.
        Assert.Equal(release.ManifestFiles.Order(), list.Keys.Order());
        Assert.All(list, f => Assert.Equal(FileDigest.OfFile(Path.Combine(release.ServerDir, f.Key)), f.Value));
        Assert.Null(statement.Expires);
        // The application's copy has another name, release.txt, but the same bytes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(release.ServerDir, ReleaseStatement.FileName)), File.ReadAllBytes(Path.Combine(release.AppBuiltinDir, "release.txt")));
    }

    [Fact]
    public void A_build_on_a_base_has_a_higher_sequence_and_a_rotation_carries_the_chain_on()
    {
        var first = Build("a");
        // GetDirectoryName steps up from the platform folder to the server folder. The new key
        // signs, and the old one, given as rotateFrom, vouches for it.
        var rotated = Build("bb", key: _second, baseDir: Path.GetDirectoryName(first.ServerDir), rotateFrom: _key);
        var next = Build("ccc", key: _second, baseDir: Path.GetDirectoryName(rotated.ServerDir));

        Assert.True(Statement(rotated, TestKeys.Publisher).Sequence > Statement(first, TestKeys.Publisher).Sequence);
        // Signed with the second key and without rotateFrom, yet it verifies from the first key,
        // because the chain comes along from the base.
        var followed = Statement(next, TestKeys.Publisher);
        Assert.True(followed.Sequence > Statement(rotated, TestKeys.Publisher).Sequence);
        Assert.Equal([GameCodeSignature.PublicKeyPem(TestKeys.Publisher), GameCodeSignature.PublicKeyPem(TestKeys.Other)], followed.TrustedKeys);
        // The reverse must fail: this release is signed with the first key alone, so someone who
        // trusts just the second cannot accept it.
        Assert.Throws<InvalidDataException>(() => ReleaseStatement.Verify(File.ReadAllBytes(Path.Combine(Build("d").ServerDir, ReleaseStatement.FileName)), GameCodeSignature.PublicKeyPem(TestKeys.Other)));
    }

    [Fact]
    public void A_build_without_a_base_right_after_one_on_a_base_still_has_a_higher_sequence()
    {
        // A script that builds a release on its base and then a hotfix without one, within the same second.
        var first = Build("a");
        var onBase = Build("bb", baseDir: Path.GetDirectoryName(first.ServerDir));
        var after = Build("ccc");

        // The last build is given no base to count on from, and the comparison is strict, so an
        // equal sequence from the same second would fail.
        Assert.True(Statement(after, TestKeys.Publisher).Sequence > Statement(onBase, TestKeys.Publisher).Sequence);
    }

    [Fact]
    public void Sign_record_renews_the_expiry_of_the_record_as_it_is_and_refuses_a_folder_its_statement_does_not_sign()
    {
        var release = Build("a", expires: 2);
        var before = Statement(release, TestKeys.Publisher);
        // The margin of 0.1 day, or 2.4 hours, on either side absorbs the time the build takes.
        Assert.InRange(before.Expires!.Value, DateTimeOffset.UtcNow.AddDays(1.9), DateTimeOffset.UtcNow.AddDays(2.1));
        var record = Path.Combine(release.ServerDir, "version.txt");
        // Changes the record without a rebuild, so its digest no longer matches the statement;
        // sign-record has to accept that and sign the record as it stands.
        File.WriteAllText(record, File.ReadAllText(record).Replace("127.0.0.1:1", "127.0.0.1:2", StringComparison.Ordinal));

        var (code, output, errors) = PackTool.RunHere("sign-record", Path.GetDirectoryName(release.ServerDir)!, "--signing-key", _key, "--expires", "30");

        Assert.True(code == 0, errors);
        Assert.Contains("expires at", output);
        var after = Statement(release, TestKeys.Publisher);
        Assert.Equal(FileDigest.Of(File.ReadAllBytes(record)), after.Record);
        // Only the record's digest and the expiry may move; a renewal is not a new release, so the
        // sequence stays.
        Assert.Equal((before.Sequence, before.Manifest, before.FileList), (after.Sequence, after.Manifest, after.FileList));
        Assert.True(after.Expires > DateTimeOffset.UtcNow.AddDays(29));

        // The wrong key is tried while the folder is still intact; after the append below, the
        // refusal would prove nothing about the key.
        Assert.Equal(1, PackTool.RunHere("sign-record", Path.GetDirectoryName(release.ServerDir)!, "--signing-key", _second).ExitCode);
        // One character changes the digest of the list, so now even the right key is refused.
        File.AppendAllText(Path.Combine(release.ServerDir, ReleaseStatement.FileListName), "x");
        var refused = PackTool.RunHere("sign-record", Path.GetDirectoryName(release.ServerDir)!, "--signing-key", _key);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("is not the one its release statement signs", refused.Errors);
    }

    /// <summary>
    /// The rest of the command is valid, so the option under test is what stops the build. 0 is the
    /// highest number of days that is refused.
    /// </summary>
    [Theory]
    [InlineData("--expires", "0", "must be a number of days above 0")]
    [InlineData("--rotate-from", "missing.pem", "must be the previous private key")]
    public void Build_refuses_an_expiry_or_a_rotation_it_cannot_use(string option, string value, string problem)
    {
        var (code, _, errors) = PackTool.RunHere("build", "--source", _sources, "--rules", _rules, "--version", "1.0.0", "--res-url", "http://127.0.0.1:1/",
            "--out", Path.Combine(TempDir, "out"), "--signing-key", _key, option, value);

        Assert.Equal(1, code);
        Assert.Contains(problem, errors);
    }
}
