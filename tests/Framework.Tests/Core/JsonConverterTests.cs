/*
 * Pins down how BaseUtil.ToJson and BaseUtil.FromJson map .NET values to JSON text and back. The
 * nested types serve as fixtures whose public fields and initial values the expected texts rely
 * on. Writing tests compare exact strings, so field order and the lack of whitespace matter.
 * Reading tests pass in either text or an already decoded value such as 2.5, and tell failures
 * apart by exception type.
 */
namespace Framework.Tests.Core;

public sealed class JsonConverterTests
{
    public sealed class Record
    {
        public int a = 1;
        public string? b;
    }

    public sealed class Target
    {
        public int kept = 7;
        public string name = "";
        public List<int> numbers = [];
        public Dictionary<int, string> byId = [];
        public (int, string) pair;
    }

    public sealed class Node
    {
        public Node? next;
    }

    public struct Point
    {
        /// <summary>
        /// A static field of the struct's own type: the expected {"x":1,"y":2} holds only if
        /// statics are skipped when writing.
        /// </summary>
        public static readonly Point Origin = new();
        public int x;
        public int y;
    }

    [Theory]
    [MemberData(nameof(WrittenForms))]
    public void ToJson_writes_public_fields_lists_dictionaries_and_tuples_without_whitespace(object value, string? expected) =>
        Assert.Equal(expected, BaseUtil.ToJson(value));

    /// <summary>
    /// A null expectation means ToJson returns null instead of text, as for a dictionary keyed by
    /// Record or the mixed tuple (1, "x"), while (1, 2) becomes an array. Record.b is null and so
    /// is missing from {"a":1}.
    /// </summary>
    public static TheoryData<object, string?> WrittenForms() => new()
    {
        { new Record(), """{"a":1}""" },
        { "say \"hi\"", "\"say \\\"hi\\\"\"" },
        { new List<int>(), "[]" },
        { new Dictionary<string, int>(), "{}" },
        { new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, """{"x":1,"y":2}""" },
        { new Dictionary<Record, int> { [new Record()] = 1 }, null },
        { (1, 2), "[1,2]" },
        { (1, "x"), null },
        { new[] { true, false }, "[true,false]" },
        { new Point { x = 1, y = 2 }, """{"x":1,"y":2}""" },
        { 1.5, "1.5" },
    };

    [Fact]
    public void A_field_whose_json_is_absent_is_left_out_of_its_object()
    {
        // The same unwritable map gives a null literal as a dictionary value, but as a field of
        // Wrapper its key disappears too.
        var holder = new Dictionary<string, object?> { ["map"] = new Dictionary<Record, int>() };
        Assert.Equal("""{"map":null}""", BaseUtil.ToJson(holder));
        Assert.Equal("{}", BaseUtil.ToJson(new Wrapper()));
    }

    public sealed class Wrapper
    {
        public Dictionary<Record, int> map = [];
    }

    [Fact]
    public void ToJson_calls_printBefore_for_every_visited_value_before_its_members()
    {
        var seen = new List<string>();
        BaseUtil.ToJson(new Record { b = "t" }, o => seen.Add(o.GetType().Name));
        Assert.Equal(["Record", "Int32", "String"], seen);
    }

    [Fact]
    public void ToJson_of_a_cycle_fails_clearly_instead_of_never_ending()
    {
        var node = new Node();
        node.next = node;
        Assert.Throws<InvalidOperationException>(() => BaseUtil.ToJson(node));
    }

    [Fact]
    public void FromJson_fills_fields_by_name_ignoring_extra_keys_and_keeping_constructor_values()
    {
        // "extra" matches no field, "kept" is missing and so stays 7, the key "4" becomes the int
        // 4, and the array fills the tuple by position.
        var target = BaseUtil.FromJson<Target>("""{"name":"n","extra":1,"numbers":[1,2,3],"byId":{"4":"four"},"pair":[9,"nine"]}""");
        Assert.Equal(7, target.kept);
        Assert.Equal("n", target.name);
        Assert.Equal([1, 2, 3], target.numbers);
        Assert.Equal("four", target.byId[4]);
        Assert.Equal((9, "nine"), target.pair);
    }

    [Fact]
    public void FromJson_converts_numbers_and_lists_and_an_absent_value_stays_absent()
    {
        Assert.Equal(3, BaseUtil.FromJson<int[]>("[1,2,3]").Length);
        // Midpoints go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        Assert.Equal(2, BaseUtil.FromJson<int>(2.5));
        Assert.Equal(4, BaseUtil.FromJson<int>(3.5));
        Assert.Equal(12, BaseUtil.FromJson<int>("12"));
        Assert.Null(BaseUtil.FromJson<Target>((object?)null));
        // Null comes back even for a value type, not 0.
        Assert.Null(BaseUtil.FromJson(null, typeof(int)));
    }

    [Fact]
    public void FromJson_of_the_wrong_kind_fails_with_a_cast_error()
    {
        Assert.Throws<InvalidCastException>(() => BaseUtil.FromJson<Target>("[1]"));
        Assert.Throws<InvalidCastException>(() => BaseUtil.FromJson<int[]>("""{"a":1}"""));
        // 300 exceeds the byte maximum of 255 and must throw, not wrap to 44.
        Assert.Throws<OverflowException>(() => BaseUtil.FromJson<byte>(300L));
    }
}
