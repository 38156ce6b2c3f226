/*
 * Sends one JSON value at a time along two routes and demands the same outcome: straight through
 * the serializer with SceneFile.FieldOptions, and inside a scene text through SceneFile.Parse and
 * Instantiate. Each theory row names a field of Holder, whose type is looked up by reflection. If
 * the serializer throws, the scene reader must fail with the same words at the matching path; if
 * not, two instances of one description are compared with the serializer's value through Written
 * and Describe. Static counters, summed by Made, show how often constructors run on each route.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tests.Shared;

namespace Engine.Tests;

/// <summary>
/// A scene file's field values read exactly as the serializer reads them with the scene's field options: the same
/// value, or the same error text at the same place, for every kind of field a component may have.
/// </summary>
public sealed class SceneFieldValueTests : Sandbox
{
    public enum Level
    {
        All,
        Info,
        Warn,
    }

    /// <summary>
    /// The names differ only in case, so "info" matches neither exactly and both when case is
    /// ignored. Whatever the serializer picks is the expected value.
    /// </summary>
    public enum Casing
    {
        Info,
        INFO,
    }

    /// <summary>
    /// The range needs 64 bits: High does not fit an int, so a reader that goes through int would
    /// lose it.
    /// </summary>
    public enum Wide : long
    {
        Low = -1,
        High = long.MaxValue,
    }

    /// <summary>
    /// First has another name in JSON while Second keeps its own; the rows try "first", "First" and
    /// "Second".
    /// </summary>
    public enum Renamed
    {
        [JsonStringEnumMemberName("first")]
        First,
        Second,
    }

    public sealed class Settings
    {
        public Level logLevel;
        public bool bundleMode;
        /// <summary>
        /// The preset shows whether initializers ran: an empty JSON object must leave 7 here, not
        /// 0.
        /// </summary>
        public int packType = 7;
        public float releaseConfirmSeconds;
    }

    public struct Pair
    {
        public int a;
        public string? b;
    }

    public struct Built
    {
        /// <summary>
        /// Reveals which way a struct is built. For { "a": 1 } this constructor would give 2, while
        /// setting the field on a default value gives 1.
        /// </summary>
        public Built(int a) => this.a = a + 1;

        public int a;
    }

    public sealed class Nested
    {
        public Settings? settings;
        public Vector2 at;
        public List<Pair>? pairs;
        public Color[]? tints;

        /// <summary>
        /// Can be read but not set, and one row names it in JSON, so the scene reader must treat
        /// such a name as the serializer does. Describe reads it too.
        /// </summary>
        public int Count => pairs?.Count ?? 0;
    }

    public sealed class WithProperty
    {
        public int Value { get; set; }
    }

    public sealed class WithReadOnly
    {
        /// <summary>
        /// The preset of 3 differs from the 1 in the row, so the comparison shows whether a
        /// read-only field was written.
        /// </summary>
        public readonly int fixedValue = 3;
        public int free;
    }

    /// <summary>
    /// Only "other" is the JSON name; the row with "value" checks how the C# name is treated.
    /// </summary>
    public sealed class WithRenamed
    {
        [JsonPropertyName("other")]
        public int value;
    }

    /// <summary>
    /// Refers to its own type, so code that walks field types in advance must not follow them
    /// without end.
    /// </summary>
    public sealed class Node
    {
        public int v;
        public Node? next;
    }

    public sealed class Refusing
    {
        public static int made;

        public Refusing()
        {
            // Counts before throwing, so failed attempts show up in Made as well.
            made++;
            throw new InvalidOperationException("refused");
        }

        public int a;
    }

    /// <summary>
    /// Throws another exception type than Refusing, to check that this kind also ends in a
    /// SceneFileException with the serializer's message.
    /// </summary>
    public sealed class Unsupported
    {
        public Unsupported() => throw new NotSupportedException("not here");

        public int a;
    }

    public sealed class Counted
    {
        public static int made;

        /// <summary>
        /// Runs once per list element, which makes an extra or missing read of the list visible as
        /// a number.
        /// </summary>
        public Counted() => made++;

        public Level level;
    }

    /// <summary>
    /// The field names double as the JSON keys and as the first argument of the theory rows, so a
    /// rename here must be made there too. Fields must stay public, because GetField without flags
    /// finds only public ones.
    /// </summary>
    public sealed class Holder : Component
    {
        public bool flag;
        public sbyte tiny;
        public byte octet;
        public short small;
        public ushort usmall;
        public int whole;
        public uint uwhole;
        public long big;
        public ulong ubig;
        public float single;
        public double real;
        public float? maybeSingle;
        /// <summary>
        /// Starts with a value so that a JSON null can be told from a field that was never
        /// assigned.
        /// </summary>
        public string? text = "preset";
        public char letter;
        public decimal money;
        public Level level;
        public Level? maybeLevel;
        public Casing casing;
        public Wide wide;
        public Renamed renamed;
        public Vector2 at;
        public Vector3 where;
        public Vector4 four;
        public Color tint;
        public Color? maybeTint;
        public int[]? numbers;
        public Level[]? levels;
        public List<string?>? names;
        public List<Vector2>? points;
        public Dictionary<string, int>? map;
        public Settings? settings;
        public Pair pair;
        public Built built;
        public Nested? nested;
        public WithProperty? withProperty;
        public WithReadOnly? withReadOnly;
        public WithRenamed? withRenamed;
        public Node? node;
        public object? anything;
        public Refusing? refusing;
        public Unsupported? unsupported;
        public List<Counted>? counted;
    }

    /// <summary>
    /// Passed to Parse as the name of the source; error messages have to begin with it.
    /// </summary>
    private const string Source = "fields test";

    /// <summary>
    /// The counters are static and never reset, so only the difference between two readings means
    /// anything.
    /// </summary>
    private static int Made => Refusing.made + Counted.made;

    /// <summary>
    /// Rows hold just a field and its JSON, since the serializer decides whether they are good.
    /// Numeric rows sit on and just past the limits of a type, such as -128 and 128 for sbyte or
    /// 2147483648 for int. Others try the wrong kind of token, the wrong number of array elements,
    /// unknown or repeated keys, and null for types with and without it. To cover a new kind of
    /// field, add it to Holder and give it rows here.
    /// </summary>
    [Theory]
    [InlineData("flag", "true")]
    [InlineData("flag", "false")]
    [InlineData("flag", "1")]
    [InlineData("flag", "\"true\"")]
    [InlineData("flag", "null")]
    [InlineData("tiny", "-128")]
    [InlineData("tiny", "128")]
    [InlineData("octet", "255")]
    [InlineData("octet", "256")]
    [InlineData("octet", "-1")]
    [InlineData("small", "-32768")]
    [InlineData("usmall", "65536")]
    [InlineData("whole", "42")]
    [InlineData("whole", "-0")]
    [InlineData("whole", "1.0")]
    [InlineData("whole", "1e2")]
    [InlineData("whole", "2147483648")]
    [InlineData("whole", "\"1\"")]
    [InlineData("whole", "null")]
    [InlineData("whole", "[1]")]
    [InlineData("uwhole", "4294967295")]
    [InlineData("uwhole", "-1")]
    [InlineData("big", "-9223372036854775808")]
    [InlineData("big", "9223372036854775808")]
    [InlineData("ubig", "18446744073709551615")]
    [InlineData("single", "1.5")]
    [InlineData("single", "-0")]
    [InlineData("single", "3.4028235e38")]
    [InlineData("single", "1e39")]
    [InlineData("single", "1e-50")]
    [InlineData("single", "0.1")]
    [InlineData("single", "\"NaN\"")]
    [InlineData("real", "1e308")]
    [InlineData("real", "1e309")]
    [InlineData("real", "0.30000000000000004")]
    [InlineData("maybeSingle", "null")]
    [InlineData("maybeSingle", "2.5")]
    [InlineData("maybeSingle", "true")]
    [InlineData("text", "\"hi\"")]
    [InlineData("text", "\"\\u6e38\\u620f \\\"q\\\"\"")]
    [InlineData("text", "null")]
    [InlineData("text", "5")]
    [InlineData("text", "\"\\ud800\"")]
    [InlineData("letter", "\"x\"")]
    [InlineData("money", "1.25")]
    [InlineData("level", "\"Warn\"")]
    [InlineData("level", "\"warn\"")]
    [InlineData("level", "\"Nope\"")]
    [InlineData("level", "\" Warn\"")]
    [InlineData("level", "\"Info, Warn\"")]
    [InlineData("level", "\"1\"")]
    [InlineData("level", "1")]
    [InlineData("level", "99")]
    [InlineData("level", "-1")]
    [InlineData("level", "1.5")]
    [InlineData("level", "2147483648")]
    [InlineData("level", "null")]
    [InlineData("level", "true")]
    [InlineData("maybeLevel", "null")]
    [InlineData("maybeLevel", "\"Info\"")]
    [InlineData("casing", "\"Info\"")]
    [InlineData("casing", "\"INFO\"")]
    [InlineData("casing", "\"info\"")]
    [InlineData("wide", "\"High\"")]
    [InlineData("wide", "-1")]
    [InlineData("wide", "9223372036854775807")]
    [InlineData("renamed", "\"first\"")]
    [InlineData("renamed", "\"First\"")]
    [InlineData("renamed", "\"Second\"")]
    [InlineData("at", "[1, 2]")]
    [InlineData("at", "[1.5e3, -0]")]
    [InlineData("at", "[1, 2, 3]")]
    [InlineData("at", "[1]")]
    [InlineData("at", "[\"1\", 2]")]
    [InlineData("at", "[1, [2]]")]
    [InlineData("at", "[1e39, 1]")]
    [InlineData("at", "{ \"X\": 1, \"Y\": 2 }")]
    [InlineData("at", "null")]
    [InlineData("where", "[1, 2, 3]")]
    [InlineData("where", "[1, 2]")]
    [InlineData("four", "{ \"X\": 1, \"W\": 4 }")]
    [InlineData("tint", "\"#ff8000\"")]
    [InlineData("tint", "\"#FF800080\"")]
    [InlineData("tint", "\"ff8000\"")]
    [InlineData("tint", "\"#ff80\"")]
    [InlineData("tint", "\"#gg8000\"")]
    [InlineData("tint", "\"#+f8000\"")]
    [InlineData("tint", "[1, 0.5, 0]")]
    [InlineData("tint", "[1, 0.5, 0, 0.25]")]
    [InlineData("tint", "[1, 0.5]")]
    [InlineData("tint", "[1, 0.5, 0, 0, 0]")]
    [InlineData("tint", "[1, \"0\", 0]")]
    [InlineData("tint", "{ \"r\": 1 }")]
    [InlineData("tint", "null")]
    [InlineData("maybeTint", "null")]
    [InlineData("maybeTint", "\"#0b0f19\"")]
    [InlineData("numbers", "[1, 2, 3]")]
    [InlineData("numbers", "[]")]
    [InlineData("numbers", "null")]
    [InlineData("numbers", "[1, \"2\"]")]
    [InlineData("numbers", "[1, null]")]
    [InlineData("numbers", "[1.5]")]
    [InlineData("numbers", "5")]
    [InlineData("levels", "[\"Info\", 2, \"Nope\"]")]
    [InlineData("levels", "[\"Info\", 2]")]
    [InlineData("names", "[\"a\", null, \"b\"]")]
    [InlineData("names", "[]")]
    [InlineData("names", "[1]")]
    [InlineData("names", "{}")]
    [InlineData("points", "[[1, 2], [3, 4]]")]
    [InlineData("points", "[[1]]")]
    [InlineData("map", "{ \"a\": 1 }")]
    [InlineData("settings", "{ \"logLevel\": \"Info\", \"bundleMode\": true, \"packType\": 2, \"releaseConfirmSeconds\": 0.5 }")]
    [InlineData("settings", "{}")]
    [InlineData("settings", "null")]
    [InlineData("settings", "{ \"packType\": 1, \"packType\": 2 }")]
    [InlineData("settings", "{ \"bundelMode\": true }")]
    [InlineData("settings", "{ \"PackType\": 1 }")]
    [InlineData("settings", "{ \"packType\": \"2\" }")]
    [InlineData("settings", "{ \"logLevel\": \"Loud\" }")]
    [InlineData("settings", "{ \"$id\": \"1\" }")]
    [InlineData("settings", "[]")]
    [InlineData("settings", "true")]
    [InlineData("pair", "{ \"a\": 1, \"b\": \"x\" }")]
    [InlineData("pair", "{}")]
    [InlineData("pair", "null")]
    [InlineData("built", "{ \"a\": 1 }")]
    [InlineData("nested", "{ \"settings\": { \"packType\": 3 }, \"at\": [1, 2], \"pairs\": [{ \"a\": 1 }, { \"b\": null }], \"tints\": [\"#ffffff\", [0, 0, 0]] }")]
    [InlineData("nested", "{ \"pairs\": [{ \"a\": 1, \"c\": 2 }] }")]
    [InlineData("nested", "{ \"settings\": { \"packType\": 1.5 } }")]
    [InlineData("nested", "{ \"Count\": 2 }")]
    [InlineData("withProperty", "{ \"Value\": 3 }")]
    [InlineData("withReadOnly", "{ \"free\": 1 }")]
    [InlineData("withReadOnly", "{ \"fixedValue\": 1 }")]
    [InlineData("withRenamed", "{ \"other\": 1 }")]
    [InlineData("withRenamed", "{ \"value\": 1 }")]
    [InlineData("node", "{ \"v\": 1, \"next\": { \"v\": 2 } }")]
    [InlineData("anything", "{ \"v\": 1 }")]
    [InlineData("anything", "{}")]
    [InlineData("refusing", "{ \"a\": 1 }")]
    [InlineData("refusing", "null")]
    [InlineData("unsupported", "{ \"a\": 1 }")]
    [InlineData("counted", "[{ \"level\": \"Info\" }, { \"level\": \"warn\" }]")]
    [InlineData("counted", "[{ \"level\": \"Info\" }, { \"level\": 1 }]")]
    [InlineData("anything", "[]")]
    public void A_field_value_reads_as_the_serializer_reads_it_or_fails_with_its_words(string field, string json)
    {
        var member = typeof(Holder).GetField(field)!;
        // Must match the scene text below, where the field sits in the first component of the
        // first object.
        var path = $"$.objects[0].components[0].fields.{field}";
        // With two dollar signs only doubled braces interpolate, so single braces remain plain
        // JSON. The type is given by its full name, which for this nested class contains a plus
        // sign.
        var scene = $$"""{ "objects": [ { "name": "a", "components": [ { "type": "{{typeof(Holder).FullName}}", "fields": { "{{field}}": {{json}} } } ] } ] }""";
        using var document = JsonDocument.Parse(json);

        object? expected;
        var made = Made;
        try
        {
            // Only the bare value is read, so any path the serializer reports starts at the value
            // and not at the scene's root.
            expected = document.RootElement.Deserialize(member.FieldType, SceneFile.FieldOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            var madeBySerializer = Made - made;
            // Turns the serializer's path into a suffix for the field's path. For settings with a
            // bad packType, "$.packType" becomes ".packType" and the expected path ends in
            // "fields.settings.packType". A path of just "$", or an exception without one, adds
            // nothing.
            var inner = e is JsonException { Path: { Length: > 1 } jsonPath } ? jsonPath[1..] : "";
            made = Made;
            var error = Assert.Throws<SceneFileException>(() => SceneFile.Parse(scene, Source));
            // The type appears under its runtime name, Int32 for whole. A JsonException message
            // usually also gives a path and byte position, and these must be counted from the
            // start of the value, although the scene reader meets it deep inside a larger text.
            Assert.Equal($"{Source}: {path}{inner}: bad value for '{field}' ({member.FieldType.Name}): {e.Message}", error.Message);
            Assert.Equal(path + inner, error.JsonPath);
            // A failing value must not be read a second time: the constructors run before the
            // failure are as many as in the serializer's single attempt.
            Assert.Equal(madeBySerializer, Made - made);
            return;
        }

        // Constructors run as often as the serializer runs them: once for the check on reading, once per copy.
        var perRead = Made - made;
        made = Made;
        var description = SceneFile.Parse(scene, Source);
        var first = SceneFile.Instantiate(description, null)[0].GetComponent<Holder>()!;
        var second = SceneFile.Instantiate(description, null)[0].GetComponent<Holder>()!;
        // For a list of two Counted elements perRead is 2, so the total must be 6: two in Parse
        // and two in each Instantiate. Types without a counter give 0 on both sides.
        Assert.Equal(3 * perRead, Made - made);
        // Compared as text because most of these classes have no equality of their own.
        Assert.Equal(Written(member, expected), Written(member, member.GetValue(first)));
        Assert.Equal(Written(member, expected), Written(member, member.GetValue(second)));
        if (expected is not null && !member.FieldType.IsValueType)
        {
            // Instances must not share objects, or a change to one would show in the other. This
            // holds for strings and empty arrays too, so handing out a cached object fails. Value
            // types are left out because GetValue boxes them anew, which would make the check pass
            // regardless.
            Assert.NotSame(member.GetValue(first), member.GetValue(second));
        }
    }

    // Two values compare in depth: every public field and readable property, numbers exactly (also -0 and infinities).
    private static string Written(FieldInfo member, object? value) => member.Name + "=" + Describe(value);

    /// <summary>
    /// The order of the arms matters. A string is also IConvertible and IEnumerable, and float and
    /// double are also IConvertible, so they must come first to keep their own forms. Level.Warn
    /// becomes "Level(Warn)", and a number without a name, such as 99, becomes "Level(99)".
    /// Dictionary entries reach the last arm and are shown by Key and Value. Indexers are filtered
    /// out there because they cannot be read without an argument. The recursion has no guard
    /// against cycles, which is enough for values read from JSON, since they form trees.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string text => JsonSerializer.Serialize(text),
        float number => number.ToString("R", CultureInfo.InvariantCulture) + "f",
        double number => number.ToString("R", CultureInfo.InvariantCulture) + "d",
        Enum or IConvertible => $"{value.GetType().Name}({Convert.ToString(value, CultureInfo.InvariantCulture)})",
        IEnumerable items => value.GetType().Name + "[" + string.Join(", ", items.Cast<object?>().Select(Describe)) + "]",
        _ => value.GetType().Name + "{" + string.Join(", ", value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Select(f => f.Name + "=" + Describe(f.GetValue(value)))
                .Concat(value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0).Select(p => p.Name + "=" + Describe(p.GetValue(value))))) + "}",
    };
}
