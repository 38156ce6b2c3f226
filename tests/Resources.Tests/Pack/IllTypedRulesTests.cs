/*
 * Gives ReleaseBuilder a rules file that is wrong in one way per data row and checks that Build
 * throws a ReleaseBuildException whose Errors name the fault. Each row pairs the raw rules text
 * with a fragment of the expected message. The theory method lays out a work folder, runs the
 * build in this process and then lists that folder, so a leftover of the failed build shows up
 * beside the two inputs.
 */
using Pack.Build;
using Resources.Tests.Support;

namespace Resources.Tests.Pack;

/// <summary>Rules files with entries of the wrong type or unknown keys: each is named, and nothing is read or written.</summary>
public sealed class IllTypedRulesTests : ResourcesTestBase
{
    /// <summary>
    /// The raw string literals hand the JSON to the parser as typed, so A\\..\\.. is a JSON escape
    /// for the path A\..\.. and climbs out by backslashes. The last row is an ordinary literal: its
    /// two leading characters are written as UTF-8, so the file starts with text that is no JSON
    /// value.
    /// </summary>
    [Theory]
    [InlineData("""[{"bundle":"x","dirs":["A"]}]""", "an object with a \"bundles\" list is expected")]
    [InlineData("""{"bundles":{"bundle":"x"}}""", "an object with a \"bundles\" list is expected")]
    [InlineData("""{"bundles":null}""", "an object with a \"bundles\" list is expected")]
    [InlineData("""{"bundles":[{"bundle":5,"dirs":["A"]}]}""", "a text \"bundle\" is required")]
    [InlineData("""{"bundles":[{"bundle":"","dirs":["A"]}]}""", "a text \"bundle\" is required")]
    [InlineData("""{"bundles":[7]}""", "a text \"bundle\" is required")]
    [InlineData("""{"bundles":[{"bundle":"x","dirs":[null]}]}""", "\"dirs\" must be a list of texts")]
    [InlineData("""{"bundles":[{"bundle":"x","dirs":[["A"]]}]}""", "\"dirs\" must be a list of texts")]
    [InlineData("""{"bundles":[{"bundle":"x","dirs":["A"],"dependencies":[1]}]}""", "\"dependencies\" must be a list of texts")]
    [InlineData("""{"bundles":[{"bundle":"x","dirs":["A"],"dependencies":"y"}]}""", "\"dependencies\" must be a list of texts")]
    [InlineData("""{"bundles":[{"bundle":"x","dirs":["A"]}],"version":"1"}""", "unknown key \"version\"")]
    [InlineData("""{"bundles":[{"bundle":"x","folders":["A"]}]}""", "unknown key \"folders\"")]
    [InlineData("""{"bundles":[{"bundle":"x","dirs":["C:/Windows"]}]}""", "must be relative to the source folder")]
    [InlineData("""{"bundles":[{"bundle":"x","dirs":["A\\..\\.."]}]}""", "must be relative to the source folder")]
    [InlineData("""{"bundles":[{"bundle":"../x","dirs":["A"]}]}""", "a bundle path is relative")]
    [InlineData("""{"bundles":[{"bundle":"x","dirs":["A"]},]}""", "not valid JSON")]
    [InlineData("\u00ff\u00fe{", "not valid JSON")]
    public void An_ill_typed_or_unknown_entry_is_named_and_nothing_is_written(string rules, string named)
    {
        var work = Directory.CreateDirectory(Path.Combine(TempDir, "work")).FullName;
        Directory.CreateDirectory(Path.Combine(work, "sources", "A"));
        // The folder that most rows list really exists and holds a file, so a failure comes from
        // the rules entry.
        File.WriteAllText(Path.Combine(work, "sources", "A", "a.txt"), "alpha");
        var rulesFile = Path.Combine(work, "rules.json");
        File.WriteAllText(rulesFile, rules);
        var outDir = Path.Combine(work, "out");

        var error = Assert.Throws<ReleaseBuildException>(() =>
            new ReleaseBuilder(new ReleaseOptions(Path.Combine(work, "sources"), rulesFile, "1.0.0", "https://cdn.invalid/", outDir)).Build());

        Assert.Contains(error.Errors, e => e.Contains(named, StringComparison.Ordinal));
        Assert.False(Directory.Exists(outDir));
        // The exact listing also catches a stray temporary file or folder beside the output
        // folder. It is sorted because the enumeration order is not guaranteed.
        Assert.Equal(["rules.json", "sources"], Directory.EnumerateFileSystemEntries(work).Select(Path.GetFileName).Order());
    }
}
