/*
 * Checks that a release build given bad input throws ReleaseBuildException, names the offender and
 * leaves nothing behind. The constructor puts one good source file in a work folder, and _version
 * and _rules start out valid; a test spoils some of that state and then calls BuildErrors, which
 * writes the rules, runs the build, looks for leftovers and returns the messages. xUnit makes a
 * new instance for each case, so a change to the fields does not reach the next one. The test with
 * an occupied output folder runs the builder itself, since BuildErrors demands that the folder is
 * absent.
 */
using System.Text;
using Pack.Build;
using Resources.Tests.Support;

namespace Resources.Tests.Pack;

public sealed class ReleaseBuildErrorTests : ResourcesTestBase
{
    private readonly string _work;
    private readonly string _sources;
    private readonly string _outDir;
    private string _version = "1.0.0";
    private string _rules = """{ "bundles": [ { "bundle": "x", "dirs": ["A"] } ] }""";

    public ReleaseBuildErrorTests()
    {
        _work = Directory.CreateDirectory(Path.Combine(TempDir, "work")).FullName;
        _sources = Path.Combine(_work, "sources");
        // Named but not created, so that its existence after a failed build can only come from the
        // build.
        _outDir = Path.Combine(_work, "out");
        Source("A/a.txt", "alpha"u8.ToArray());
    }

    private void Source(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(_sources, relativePath);
        // WriteAllBytes does not create folders, so the parent comes first; CreateDirectory
        // accepts one that is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private IReadOnlyList<string> BuildErrors()
    {
        var rulesFile = Path.Combine(_work, "rules.json");
        // The rules reach the disk here, so a test has to set _rules before this call.
        File.WriteAllText(rulesFile, _rules);
        var error = Assert.Throws<ReleaseBuildException>(() =>
            new ReleaseBuilder(new ReleaseOptions(_sources, rulesFile, _version, "https://cdn.invalid/game", _outDir)).Build());
        Assert.False(Directory.Exists(_outDir), "nothing is written");
        // The input is all that may remain: a temporary folder left beside the output would be a
        // third entry. The names are sorted because the enumeration order is not guaranteed.
        Assert.Equal(["rules.json", "sources"], Directory.EnumerateFileSystemEntries(_work).Select(Path.GetFileName).Order());
        return error.Errors;
    }

    /// <summary>
    /// Each label must match a case of the switch below; one without a match would leave the input
    /// valid, and Assert.Throws would fail.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "duplicate resource name", ["duplicate resource name \"a\": A/a.txt, B/a.png"] },
        { "missing directory", ["bundle \"x\": directory \"Nope\" does not exist"] },
        { "unknown dependency", ["bundle \"x\" depends on the unknown bundle \"ghost\""] },
        { "dependency cycle", ["dependency cycle: x -> y -> z -> x"] },
        { "unreadable picture", ["pic.png: unreadable", "PNG or JPEG"] },
        { "picture with damaged pixel data", ["pic.png: unreadable", "PNG or JPEG"] },
        { "unknown extension", ["notes.doc: unknown asset kind for the extension \".doc\""] },
        { "malformed rules", ["rules file", "not valid JSON"] },
        { "bad version", ["version \"1.x\" must be decimal integers"] },
        { "reserved bundle", ["bundle \"lzma/resconfigs\" is reserved"] },
        { "directory outside the sources", ["directory \"../A\" must be relative to the source folder"] },
        { "bundle listed twice", ["bundle \"x\" is listed 2 times"] },
        { "directory in two bundles", ["directory \"A\" is listed by the bundles \"x\" and \"y\""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_build_error_stops_the_build_and_names_the_offender(string problem, string[] fragments)
    {
        switch (problem)
        {
            // A resource name drops folder and extension, so A/a.txt and B/a.png are both "a",
            // even in different bundles.
            case "duplicate resource name":
                Source("B/a.png", TestFiles.Png(1, 1, (_, _) => (0, 0, 0, 255)));
                _rules = """{ "bundles": [ { "bundle": "x", "dirs": ["A"] }, { "bundle": "y", "dirs": ["B"] } ] }""";
                break;
            case "missing directory":
                _rules = """{ "bundles": [ { "bundle": "x", "dirs": ["A", "Nope"] } ] }""";
                break;
            case "unknown dependency":
                _rules = """{ "bundles": [ { "bundle": "x", "dirs": ["A"], "dependencies": ["ghost"] } ] }""";
                break;
            case "dependency cycle":
                _rules = """
                    { "bundles": [ { "bundle": "x", "dirs": ["A"], "dependencies": ["y"] },
                                   { "bundle": "y", "dependencies": ["z"] }, { "bundle": "z", "dependencies": ["x"] } ] }
                    """;
                break;
            case "unreadable picture":
                Source("A/pic.png", Encoding.UTF8.GetBytes("not a picture"));
                break;
            case "picture with damaged pixel data":
                // The factors keep the colours within a byte: 36 * 7 = 252 and 4 * 50 = 200. The
                // cut removes the 12-byte end chunk and 8 bytes before it, while the header stays
                // whole, so reading the size alone would not reveal the damage.
                var picture = TestFiles.Png(37, 5, (x, y) => ((byte)(x * 7), (byte)(y * 50), 0, 255));
                Source("A/pic.png", picture[..(picture.Length - 20)]);
                break;
            case "unknown extension":
                Source("A/notes.doc", [1, 2, 3]);
                break;
            case "malformed rules":
                _rules = "{ \"bundles\": [";
                break;
            case "bad version":
                _version = "1.x";
                break;
            // The capitals matter: the expected message has the name in lower case, so the
            // reserved name is matched without regard to case.
            case "reserved bundle":
                _rules = """{ "bundles": [ { "bundle": "LZMA/ResConfigs", "dirs": ["A"] } ] }""";
                break;
            case "directory outside the sources":
                _rules = """{ "bundles": [ { "bundle": "x", "dirs": ["../A"] } ] }""";
                break;
            // "x" and "X" count as one bundle, hence "listed 2 times".
            case "bundle listed twice":
                _rules = """{ "bundles": [ { "bundle": "x", "dirs": ["A"] }, { "bundle": "X" } ] }""";
                break;
            case "directory in two bundles":
                _rules = """{ "bundles": [ { "bundle": "x", "dirs": ["A"] }, { "bundle": "y", "dirs": ["A"] } ] }""";
                break;
        }

        var errors = BuildErrors();

        Assert.Contains(errors, e => fragments.All(e.Contains));
    }

    [Fact]
    public void Every_offender_is_named_in_one_run()
    {
        Source("A/b.txt", [1]);
        Source("B/b.txt", [2]);
        Source("B/c.xyz", [3]);
        _rules = """{ "bundles": [ { "bundle": "x", "dirs": ["A", "Gone"], "dependencies": ["y", "ghost"] }, { "bundle": "y", "dirs": ["B"] } ] }""";

        var errors = BuildErrors();

        // One error for each of the four faults, so none hides another or is reported twice; the
        // dependency on "y" is valid and adds nothing.
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains("\"Gone\""));
        Assert.Contains(errors, e => e.Contains("\"ghost\""));
        Assert.Contains(errors, e => e.Contains("c.xyz"));
        Assert.Contains(errors, e => e.Contains("duplicate resource name \"b\""));
    }

    [Fact]
    public void An_output_folder_holding_other_files_is_refused_and_left_alone()
    {
        Directory.CreateDirectory(_outDir);
        File.WriteAllText(Path.Combine(_outDir, "keep.me"), "mine");
        var rulesFile = Path.Combine(_work, "rules.json");
        File.WriteAllText(rulesFile, _rules);

        var error = Assert.Throws<ReleaseBuildException>(() =>
            new ReleaseBuilder(new ReleaseOptions(_sources, rulesFile, _version, "https://cdn.invalid/", _outDir)).Build());

        Assert.Contains(error.Errors, e => e.Contains("keep.me"));
        Assert.Equal(["keep.me"], Directory.EnumerateFileSystemEntries(_outDir).Select(Path.GetFileName));
    }
}
