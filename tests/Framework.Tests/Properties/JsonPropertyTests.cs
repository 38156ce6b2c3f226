/*
 * Runs generated values and damaged texts through Json and BaseUtil to check rules that fixed
 * examples would miss. JsonGen supplies decoded values and near-JSON text, while Samples builds
 * typed records for the reflection converter. Two properties check round trips, and two check that
 * bad input ends in an allowed value or an expected exception.
 */
using CsCheck;
using Engine;

namespace Framework.Tests.Properties;

/// <summary>The JSON reader and the reflection converter on generated values and on arbitrary text.</summary>
public sealed class JsonPropertyTests
{
    public const int Runs = 2000;

    public sealed class Sample
    {
        public int i;
        public long l;
        public double d;
        public string? s;
        public bool b;
        public List<int>? list;
        public Dictionary<string, int>? map;
        public int[]? array;
        public (int, int) pair;
        public Sample? inner;
    }

    /// <summary>
    /// Doubles are limited to finite ones since JSON has no NaN or infinity. The second stage fills
    /// pair and an optional inner record, which goes one level deep because its own inner stays
    /// null.
    /// </summary>
    private static readonly Gen<Sample> Samples = Gen.Select(
        Gen.Int, Gen.Long, Gen.Double.Where(double.IsFinite), JsonGen.Text.Null(), Gen.Bool,
        Gen.Int.List[0, 5].Null(), Gen.Dictionary(JsonGen.Text, Gen.Int)[0, 4].Null(), Gen.Int.Array[0, 5].Null(),
        (i, l, d, s, b, list, map, array) => new Sample { i = i, l = l, d = d, s = s, b = b, list = list, map = map, array = array })
        .SelectMany(sample => Gen.Select(Gen.Int, Gen.Int, Gen.Bool, (x, y, nest) =>
        {
            sample.pair = (x, y);
            sample.inner = nest ? new Sample { i = x, s = sample.s } : null;
            return sample;
        }));

    private static readonly Type[] Targets =
        [typeof(int), typeof(byte), typeof(double), typeof(string), typeof(bool), typeof(char), typeof(List<int>), typeof(int[]),
         typeof(Dictionary<int, string>), typeof(Dictionary<string, List<double>>), typeof((int, string)), typeof(Sample), typeof(List<Sample>)];

    /// <summary>
    /// SameValue compares numbers by value, since 2.0 may read back as the integer 2. A value whose
    /// text is "null" is accepted without comparison.
    /// </summary>
    [Fact]
    public void Decoding_what_the_writer_wrote_gives_the_same_value() =>
        JsonGen.Value(4).Sample(value => JsonGen.SameValue(value, Json.Decode(Json.Encode(value))) || Json.Encode(value) == "null", iter: Runs);

    [Fact]
    public void The_reader_never_throws_on_arbitrary_text_and_gives_only_json_values() =>
        JsonGen.AnyText.Sample(text =>
        {
            var value = Json.Decode(text);
            Assert.True(value is null or bool or long or double or string or List<object?> or Dictionary<string, object?>);
        }, iter: Runs);

    [Fact]
    public void A_record_written_by_ToJson_reads_back_to_the_same_record() =>
        Samples.Sample(sample =>
        {
            var text = BaseUtil.ToJson(sample);
            // Sample defines no value equality, so the two texts are compared instead of the
            // objects.
            Assert.Equal(text, BaseUtil.ToJson(BaseUtil.FromJson<Sample>(text!)));
        }, iter: Runs);

    [Fact]
    public void FromJson_on_arbitrary_text_answers_or_fails_with_a_clear_conversion_error_naming_the_type() =>
        Gen.Select(JsonGen.AnyText, Gen.Int[0, Targets.Length - 1]).Sample((text, target) =>
        {
            try
            {
                var result = BaseUtil.FromJson(Json.Decode(text), Targets[target]);
                // Null is accepted for every target, value types included, because an absent value
                // stays absent.
                Assert.True(result is null || Targets[target].IsInstanceOfType(result));
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                Assert.Matches("cannot become|out of the range of", e.Message);
            }
        }, iter: Runs);
}
