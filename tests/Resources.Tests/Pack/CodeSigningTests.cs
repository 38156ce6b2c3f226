/*
 * Builds a tiny release from one code image and one plain text file, with and without a signing
 * key, and looks at what ends up in the bundle and in the application's built-in folder. The
 * constructor writes the sources, rules and key that the tests share. Two tests call
 * ReleaseBuilder directly, and the unsigned case goes through the command line, because refusing
 * and the --unsigned switch are seen there as exit code and error text.
 */
using Engine;
using Pack.Build;
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Pack;

public sealed class CodeSigningTests : ResourcesTestBase
{
    private readonly string _sources;
    private readonly string _rules;
    private readonly string _key;

    public CodeSigningTests()
    {
        _sources = Path.Combine(TempDir, "sources");
        Directory.CreateDirectory(Path.Combine(_sources, "Code"));
        // Packed under the name Game.dll, since the last extension is dropped. The notes file
        // beside it is the counterexample: it shares the bundle but must get no signature.
        File.WriteAllBytes(Path.Combine(_sources, "Code", "Game.dll.bytes"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(_sources, "Code", "notes.txt"), "not code");
        _rules = Path.Combine(TempDir, "rules.json");
        File.WriteAllText(_rules, """{ "bundles": [ { "bundle": "lzma/code", "dirs": ["Code"] } ] }""");
        _key = Path.Combine(TempDir, "key.pem");
        File.WriteAllText(_key, TestKeys.Publisher);
    }

    [Fact]
    public void A_signed_build_puts_a_signature_beside_every_code_image_and_ships_the_public_key()
    {
        var release = new ReleaseBuilder(new ReleaseOptions(_sources, _rules, "1.0.0", "http://127.0.0.1:1/", Path.Combine(TempDir, "out"), _key)).Build();

        var bundle = AssetBundle.LoadFromFile(Path.Combine(release.AppStreamingDir, "lzma", "code.pakres"))!;
        var signature = bundle.LoadAsset<TextAsset>("Game.dll.sig");
        Assert.Null(bundle.LoadAsset<TextAsset>("notes.sig"));
        var publicKey = File.ReadAllText(Path.Combine(release.AppBuiltinDir, "codesign.txt"));
        // The signature covers the raw bytes written by the constructor, and it is checked with
        // the key the release ships, as a device has no other.
        Assert.True(GameCodeSignature.Verify([1, 2, 3], signature!.Text, publicKey));
        Assert.Equal(GameCodeSignature.PublicKeyPem(File.ReadAllText(_key)), publicKey);
        bundle.Unload(true);
    }

    [Fact]
    public void An_unsigned_build_is_made_only_on_purpose_and_carries_no_signature_or_key()
    {
        var outDir = Path.Combine(TempDir, "out");
        // Both runs share these arguments and the output folder, so the switch is the one
        // difference between refusal and success.
        string[] build = ["build", "--source", _sources, "--rules", _rules, "--version", "1.0.0", "--res-url", "http://127.0.0.1:1/", "--out", outDir];

        var refused = PackTool.RunHere(build);
        var unsigned = PackTool.RunHere([.. build, "--unsigned"]);

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("Game.dll is a code image and no --signing-key is given", refused.Errors);
        // Written as a condition so that a failure shows the tool's error output.
        Assert.True(unsigned.ExitCode == 0, unsigned.Errors);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(outDir, "server", "Android", "lzma", "code.pakres"))!;
        Assert.NotNull(bundle.LoadAsset<TextAsset>("Game.dll"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Game.dll.sig"));
        Assert.False(File.Exists(Path.Combine(outDir, "app", "BuiltinResources", "codesign.txt")));
        bundle.Unload(true);
    }

    [Fact]
    public void A_missing_signing_key_stops_the_build()
    {
        // The path is given but no such file exists, so this is a different case from giving no
        // key: the error has to lead the user to the command that makes one.
        var error = Assert.Throws<ReleaseBuildException>(() =>
            new ReleaseBuilder(new ReleaseOptions(_sources, _rules, "1.0.0", "http://127.0.0.1:1/", Path.Combine(TempDir, "out"), _key + ".missing")).Build());
        Assert.Contains(error.Errors, e => e.Contains("pack keygen", StringComparison.Ordinal));
    }
}
