/*
 * Checks how the patch index is written, parsed and policed. One test sends entries through a file
 * with PatchIndex.Write and Parse. The others build JSON text by hand through Entry and Index, so
 * that a single field can be spoiled at a time. Parse answers in two ways: a bad entry goes to the
 * caller's refused list and the rest is kept, while a text without the index shape raises
 * InvalidDataException.
 */
using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Patches;

public sealed class PatchIndexTests
{
    private static string Index(string entries) => $$"""{"patches":[{{entries}}]}""";

    /// <summary>
    /// The defaults make a valid entry. patchSize goes in without quotes, so a case can pass 1.5 or
    /// a quoted "100" as raw JSON.
    /// </summary>
    private static string Entry(string fileName = "ui/a.pakres", string fromCrc = "11", string toCrc = "22", string patchName = "patches/ui/a.pakres.11.patch", string patchCrc = "33", string patchSize = "100") =>
        $$"""{"fileName":"{{fileName}}","fromCrc":"{{fromCrc}}","toCrc":"{{toCrc}}","patchName":"{{patchName}}","patchCrc":"{{patchCrc}}","patchSize":{{patchSize}}}""";

    [Fact]
    public void What_is_written_reads_back()
    {
        using var dir = new TempDir();
        // The second entry sits on the limits: 4294967295 is the largest 32-bit CRC, 0 the
        // smallest, and 1 the smallest size above the refused zero.
        PatchEntry[] entries = [new("ui/a.pakres", "11", "22", PatchIndex.PatchName("ui/a.pakres", "11"), "33", 100), new("b.pakres", "4294967295", "0", "patches/b.pakres.4294967295.patch", "5", 1)];

        PatchIndex.Write(dir.File("patches.json"), entries);
        var refused = new List<string>();

        Assert.Equal(entries, PatchIndex.Parse(File.ReadAllText(dir.File("patches.json")), refused));
        Assert.Empty(refused);
        Assert.Equal("patches/ui/a.pakres.11.patch", entries[0].patchName);
    }

    /// <summary>
    /// The backslashes are escaped twice, for C# and for JSON, so Parse sees patches\..\x.patch.
    /// </summary>
    public static TheoryData<string, string> RefusedEntries() => new()
    {
        { "patch outside the resource directory", Entry(patchName: "patches/../../../etc/passwd") },
        { "absolute patch name", Entry(patchName: "/etc/passwd") },
        { "patch outside the patch folder", Entry(patchName: "ui/a.pakres") },
        { "backslash", Entry(patchName: "patches\\\\..\\\\x.patch") },
        { "drive name", Entry(patchName: "patches/C:x.patch") },
        { "empty part", Entry(patchName: "patches//x.patch") },
        { "file outside the resource directory", Entry(fileName: "../a.pakres") },
        { "dash as source CRC", Entry(fromCrc: "-") },
        { "empty patch CRC", Entry(patchCrc: "") },
        { "CRC beyond 32 bits", Entry(toCrc: "4294967296") },
        { "signed CRC", Entry(patchCrc: "-5") },
        { "zero size", Entry(patchSize: "0") },
        { "negative size", Entry(patchSize: "-100") },
        { "fractional size", Entry(patchSize: "1.5") },
        { "size as text", Entry(patchSize: "\"100\"") },
        { "missing field", """{"fileName":"ui/a.pakres"}""" },
        { "not an object", "42" },
    };

    [Theory]
    [MemberData(nameof(RefusedEntries))]
    public void An_entry_naming_a_path_outside_or_carrying_a_bad_check_is_refused_and_the_rest_kept(string why, string entry)
    {
        var refused = new List<string>();

        // The bad entry comes first, so the good one survives only if parsing goes on after a
        // refusal.
        var entries = PatchIndex.Parse(Index(entry + "," + Entry()), refused);

        Assert.True(entries.Count == 1 && refused.Count == 1, why);
        Assert.Equal("patches/ui/a.pakres.11.patch", entries[0].patchName);
    }

    /// <summary>
    /// Deeply nested arrays fail the whole text, whereas the bare 42 above costs just its own
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"patches":{}}""")]
    [InlineData("""{"other":[]}""")]
    [InlineData("""{"patches":[[[[[[[[[[1]]]]]]]]]]}""")]
    public void A_text_that_is_no_index_raises_a_format_error(string json) =>
        Assert.Throws<InvalidDataException>(() => PatchIndex.Parse(json, []));
}
