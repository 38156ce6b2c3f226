using System.Text;
using CsCheck;
using System.Globalization;

namespace Framework.Tests.Properties;

/// <summary>Generators of decoded JSON values (as the reader gives them) and of texts near to JSON.</summary>
internal static class JsonGen
{
    /// <summary>Texts that are whole Unicode (no lone surrogate), with the characters JSON escapes well represented.</summary>
    public static readonly Gen<string> Text = Gen.OneOf(Gen.String, Gen.String["\"\\/\b\f\n\r\t\u0001\u007f é中😀{}[],:"])
        .Where(s => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s)) == s);

    public static readonly Gen<object?> Scalar = Gen.OneOf(
        Gen.Bool.Select(_ => (object?)null),
        Gen.Bool.Select(b => (object?)b),
        Gen.Long.Select(l => (object?)l),
        Gen.Double.Where(double.IsFinite).Select(d => (object?)d),
        Text.Select(s => (object?)s));

    public static Gen<object?> Value(int depth) => depth == 0
        ? Scalar
        : Gen.Frequency(
            (3, Scalar),
            (1, Value(depth - 1).List[0, 4].Select(l => (object?)l)),
            (1, Gen.Dictionary(Text, Value(depth - 1))[0, 4].Select(d => (object?)d)));

    /// <summary>Arbitrary text, and JSON texts cut short or with one character changed.</summary>
    public static readonly Gen<string> AnyText = Gen.OneOf(
        Gen.String,
        Text,
        Value(3).Select(Engine.Json.Encode),
        Gen.Select(Value(3).Select(Engine.Json.Encode), Gen.Int[0, 1000], (json, cut) => json[..Math.Min(cut, json.Length)]),
        Gen.Select(Value(3).Select(Engine.Json.Encode), Gen.Int[0, 1000], Gen.Char["\"{}[],:0-.eE\\ntf"], (json, at, c) =>
            json.Length == 0 ? json : json[..(at % json.Length)] + c + json[(at % json.Length + 1)..]),
        Gen.Int[1, 3000].Select(n => new string('[', n) + new string(']', n)),
        Gen.Int[1, 3000].Select(n => string.Concat(Enumerable.Repeat("{\"a\":", n)) + "1" + new string('}', n)),
        Gen.Int[300, 2000].Select(n => "1" + new string('0', n)),
        Gen.Int[300, 2000].Select(n => "1e" + n));

    /// <summary>Numbers compare by value: the writer's 2.0 reads back as the integer 2.</summary>
    public static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (long x, long y) => x == y,
        (long or double, long or double) => Convert.ToDouble(a, CultureInfo.InvariantCulture) == Convert.ToDouble(b, CultureInfo.InvariantCulture),
        (string x, string y) => x == y,
        (bool x, bool y) => x == y,
        (List<object?> x, List<object?> y) => x.Count == y.Count && x.Zip(y).All(p => SameValue(p.First, p.Second)),
        (Dictionary<string, object?> x, Dictionary<string, object?> y) =>
            x.Count == y.Count && x.All(e => y.TryGetValue(e.Key, out var v) && SameValue(e.Value, v)),
        _ => false,
    };
}
