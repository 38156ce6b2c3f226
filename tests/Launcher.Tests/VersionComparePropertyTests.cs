/*
 * Checks VersionCompare with random input: versions whose answer can be worked out, one version in
 * two spellings, and arbitrary text. Part pairs a number with a spelling, and Join makes the text
 * to compare from the spellings, while the numbers alone decide the expected answer.
 */
using System.Globalization;
using CsCheck;

namespace Launcher.Tests;

/// <summary>VersionCompare on generated versions and on arbitrary text.</summary>
public sealed class VersionComparePropertyTests
{
    private const int Runs = 2000;

    /// <summary>A part as a number and as one of the ways it may be written (leading zeros, spaces, a sign).</summary>
    private static readonly Gen<(int Number, string Text)> Part = Gen.Select(Gen.Int[0, 50], Gen.Int[0, 3], (n, form) => (n, form switch
    {
        0 => n.ToString(CultureInfo.InvariantCulture),
        1 => "0" + n.ToString(CultureInfo.InvariantCulture),
        2 => " " + n.ToString(CultureInfo.InvariantCulture) + " ",
        _ => "+" + n.ToString(CultureInfo.InvariantCulture),
    }));

    private static readonly Gen<(int Number, string Text)[]> Versions = Part.Array[1, 5];

    private static string Join((int Number, string Text)[] parts) => string.Join('.', parts.Select(p => p.Text));

    [Fact]
    public void The_answer_is_where_two_versions_of_equal_length_first_differ_and_minus_one_for_other_lengths() =>
        Gen.Select(Versions, Versions).Sample((a, b) =>
        {
            // The index counts from zero, so one is added: 1.2.3 against 1.3.3 differs at index 1
            // and gives 2. Without a difference the default index of -1 gives 0.
            var expected = a.Length != b.Length
                ? -1
                : a.Zip(b).Select((p, i) => (p, i)).FirstOrDefault(x => x.p.First.Number != x.p.Second.Number, ((default, default), -1)).Item2 + 1;
            Assert.Equal(expected, VersionManager.VersionCompare(Join(a), Join(b)));
            // Swapping the arguments changes nothing, as the answer tells where the versions
            // differ and not which is newer.
            Assert.Equal(expected, VersionManager.VersionCompare(Join(b), Join(a)));
        }, iter: Runs);

    [Fact]
    public void A_version_equals_itself_however_its_numbers_are_written() =>
        Versions.Sample(parts =>
            Assert.Equal(0, VersionManager.VersionCompare(Join(parts), string.Join('.', parts.Select(p => p.Number)))), iter: Runs);

    [Fact]
    public void Arbitrary_text_never_throws_and_answers_minus_one_zero_or_a_part_position() =>
        Gen.Select(Gen.String, Gen.OneOf(Gen.String, Gen.String["0123456789.+- x"])).Sample((a, b) =>
        {
            var answer = VersionManager.VersionCompare(a, b);
            // Split returns at least one part, even for empty text, so the upper bound is never
            // below 1.
            Assert.InRange(answer, -1, a.Split('.').Length);
            Assert.Equal(answer, VersionManager.VersionCompare(b, a));
        }, iter: Runs);
}
