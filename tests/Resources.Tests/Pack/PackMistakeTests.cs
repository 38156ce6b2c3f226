/*
 * Holds a table of command-line mistakes and one check that each is refused without touching the
 * disk. AssertRefused prepares input files, turns a mistake's name into arguments and an expected
 * message, takes snapshots of the temporary and the sample source folders, runs the tool and
 * compares. The two sealed classes supply only the names and the runner: one goes through the
 * whole table in this process, the other repeats a few names in a separate process. A new mistake
 * needs an arm in the switch and a data row with the same name.
 */
using System.Security.Cryptography;
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Pack;

/// <summary>
/// Ordinary mistakes on the pack tool's command line: one line naming the problem, a failure exit, and
/// nothing written or changed.
/// </summary>
public abstract class PackMistakeCases : ToolRunTestBase
{
    /// <summary>Every file below the folder with a hash of its bytes, and every folder.</summary>
    private static SortedDictionary<string, string> Snapshot(string root)
    {
        // Ordinal sorting gives two snapshots of the same tree the same order. A folder's marker
        // can never equal a hash of 64 hex digits, so a file replaced by a folder of the same name
        // counts as a change.
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            entries[Path.GetRelativePath(root, entry)] = File.Exists(entry) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry))) : "folder";
        }

        return entries;
    }

    /// <summary>
    /// Writes the file and returns its path, so a switch arm can create its input in the middle of
    /// an argument list. Only the chosen arm is evaluated, so the other inputs are not created.
    /// </summary>
    private string Input(string name, string text)
    {
        var path = Path.Combine(TempDir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Without arguments this gives the sample sources and rules, a fresh output folder and no
    /// signing key; each mistake then replaces what it needs. A null key leaves the option out
    /// altogether, which is itself the mistake in "code-without-signing-key".
    /// </summary>
    private string[] Build(string? rules = null, string? key = null, string? outDir = null, string version = "1.0.0")
    {
        string[] args = ["build", "--source", SampleSources.StagedRoot, "--rules", rules ?? SampleSources.RulesFile, "--version", version, "--res-url", "http://127.0.0.1:9/", "--out", outDir ?? Path.Combine(TempDir, "release")];
        return key is null ? args : [.. args, "--signing-key", key];
    }

    /// <summary>
    /// The mistake must be the name of a switch arm; any other name throws before the tool is run.
    /// </summary>
    protected void AssertRefused(string mistake, Func<string[], (int ExitCode, string Output, string Errors)> pack)
    {
        var privateKey = TestKeys.Publisher;
        // Written for every mistake: it is the valid key for builds that must fail for another
        // reason, and the existing file that keygen must leave alone.
        var keyFile = Input("key.pem", privateKey);
        var earlier = Path.Combine(TempDir, "earlier.txt");
        // Serves as the output path in "out-is-file"; its hash in the snapshot shows that the text
        // was not overwritten.
        File.WriteAllText(earlier, "an earlier output");
        Directory.CreateDirectory(Path.Combine(TempDir, "folder"));
        var zip = Path.Combine(TempDir, "plain.zip");
        // The archive must be disposed before the snapshot, because its directory is written at
        // that point. The result is a well-formed zip, so inspect has to look further than the zip
        // format to refuse it.
        using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
        {
            archive.CreateEntry("readme.txt");
        }

        // Devices read every part of a version as a 32-bit number with ASCII digits.
        const string refusedVersion = "the launcher would refuse the version record";
        var (args, named) = mistake switch
        {
            "key-not-pem" => (Build(key: Input("not-a-key.pem", "hello")), "not-a-key.pem is not a private key in PEM form"),
            "key-public" => (Build(key: Input("public.pem", GameCodeSignature.PublicKeyPem(privateKey))), "public.pem is not a private key in PEM form"),
            "out-is-file" => (Build(key: keyFile, outDir: earlier), "earlier.txt is a file"),
            "out-inside-sources" => (Build(key: keyFile, outDir: Path.Combine(SampleSources.StagedRoot, "release")), "is inside the source folder"),
            "rules-dir-etc" => (Build(Input("etc.json", """{"bundles":[{"bundle":"a","dirs":["/etc"]}]}""")), "directory \"/etc\" must be relative"),
            "rules-dir-up" => (Build(Input("up.json", """{"bundles":[{"bundle":"a","dirs":["PreLoads/../../.."]}]}""")), "must be relative"),
            "rules-no-bundles" => (Build(Input("none.json", """{"bundles":[]}""")), "lists no bundle"),
            "rules-bundle-without-dirs" => (Build(Input("nodirs.json", """{"bundles":[{"bundle":"a"}]}""")), "bundle \"a\" lists no folders"),
            "rules-unknown-key" => (Build(Input("typo.json", """{"bundles":[{"bundle":"a","dirs":["PreLoads/Lan"],"dependecies":[]}]}""")), "unknown key \"dependecies\""),
            "rules-dirs-not-a-list" => (Build(Input("text.json", """{"bundles":[{"bundle":"a","dirs":"PreLoads/Lan"}]}""")), "\"dirs\" must be a list of texts"),
            "version-part-beyond-32-bits" => (Build(key: keyFile, version: "1.0.99999999999"), refusedVersion),
            "version-beyond-32-bits" => (Build(key: keyFile, version: "2147483648"), refusedVersion),
            "version-non-ascii-digit" => (Build(key: keyFile, version: "1.0.\u0661"), refusedVersion),
            "code-without-signing-key" => (Build(), ".dll is a code image and no --signing-key is given"),
            "unsigned-with-signing-key" => ([.. Build(key: keyFile), "--unsigned"], "--unsigned and --signing-key exclude each other"),
            "inspect-text" => (new[] { "inspect", SampleSources.RulesFile }, "pack.rules.json is not a bundle or a manifest"),
            "inspect-empty" => (new[] { "inspect", Input("empty.pakres", "") }, "empty.pakres is not a bundle or a manifest"),
            "inspect-plain-zip" => (new[] { "inspect", zip }, "plain.zip is not a bundle or a manifest"),
            "serve-port" => (new[] { "serve", TempDir, "--port", "99999" }, "port 99999 is not between 0 and 65535"),
            "keygen-onto-folder" => (new[] { "keygen", Path.Combine(TempDir, "folder") }, "exists as a folder"),
            "keygen-onto-key" => (new[] { "keygen", keyFile }, "key.pem exists; a signing key is never overwritten"),
            _ => throw new ArgumentOutOfRangeException(nameof(mistake), mistake, "no such mistake"),
        };
        // Taken after the switch, because its arms write input files that would otherwise count as
        // changes made by the tool.
        var before = Snapshot(TempDir);
        // The sample sources are watched as well, since "out-inside-sources" aims the output
        // folder there.
        var sourcesBefore = Snapshot(SampleSources.StagedRoot);

        var run = pack(args);

        Assert.Equal(1, run.ExitCode);
        // Exactly one non-empty line is allowed, so a second error or a hint on its own line fails
        // the check.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(named, line);
        // This is how a frame of a .NET stack trace begins; both streams are searched, so an
        // unhandled exception cannot pass as a tidy error.
        Assert.DoesNotContain("   at ", run.Errors + run.Output);
        Assert.Equal(before, Snapshot(TempDir));
        Assert.Equal(sourcesBefore, Snapshot(SampleSources.StagedRoot));
    }
}

/// <summary>Every mistake, through the tool's command line in this process.</summary>
public sealed class PackMistakeTests : PackMistakeCases
{
    /// <summary>
    /// These names must match the arms in AssertRefused, and each arm needs a row here to be run at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("key-not-pem")]
    [InlineData("key-public")]
    [InlineData("out-is-file")]
    [InlineData("out-inside-sources")]
    [InlineData("rules-dir-etc")]
    [InlineData("rules-dir-up")]
    [InlineData("rules-no-bundles")]
    [InlineData("rules-bundle-without-dirs")]
    [InlineData("rules-unknown-key")]
    [InlineData("rules-dirs-not-a-list")]
    [InlineData("version-part-beyond-32-bits")]
    [InlineData("version-beyond-32-bits")]
    [InlineData("version-non-ascii-digit")]
    [InlineData("code-without-signing-key")]
    [InlineData("unsigned-with-signing-key")]
    [InlineData("inspect-text")]
    [InlineData("inspect-empty")]
    [InlineData("inspect-plain-zip")]
    [InlineData("serve-port")]
    [InlineData("keygen-onto-folder")]
    [InlineData("keygen-onto-key")]
    public void A_mistake_prints_one_line_naming_it_exits_with_1_and_writes_nothing(string mistake) => AssertRefused(mistake, PackTool.RunHere);
}

/// <summary>A mistake of each command that checks its arguments, with the tool run as its own process, as a person sees it.</summary>
[Collection(nameof(PackMistakeProcessTests))]
public sealed class PackMistakeProcessTests : PackMistakeCases
{
    /// <summary>
    /// A selection from the table above, with three names for build and one each for inspect, serve
    /// and keygen. The expectations are shared, so both ways of running the tool must print the
    /// same message and end with the same code.
    /// </summary>
    [Theory]
    [InlineData("key-not-pem")]
    [InlineData("version-part-beyond-32-bits")]
    [InlineData("code-without-signing-key")]
    [InlineData("inspect-text")]
    [InlineData("serve-port")]
    [InlineData("keygen-onto-key")]
    public void A_mistake_prints_one_line_naming_it_exits_with_1_and_writes_nothing(string mistake) => AssertRefused(mistake, PackTool.Run);
}
