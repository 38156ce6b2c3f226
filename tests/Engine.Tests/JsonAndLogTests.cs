/*
 * Checks the JSON reader and writer, the colour handling of console log lines and the sink that
 * captures log entries. The JSON and rendering tests call static methods and keep no state, so
 * this class needs no engine reset; the one test that writes to the log creates and disposes its
 * own sink.
 */
using Engine;

namespace Engine.Tests;

public sealed class JsonAndLogTests
{
    [Fact]
    public void Json_decodes_into_maps_lists_numbers_texts_booleans_and_null()
    {
        var value = Assert.IsType<Dictionary<string, object?>>(Json.Decode("""{"version":"1.0.2","n":3,"f":1.5,"ok":true,"none":null,"rows":[[0,-1,8,10]]}"""));
        Assert.Equal("1.0.2", value["version"]);
        // Whole numbers decode to long and fractions to double; the boxed values are compared with
        // their type, so an int 3 would fail.
        Assert.Equal(3L, value["n"]);
        Assert.Equal(1.5, value["f"]);
        Assert.Equal(true, value["ok"]);
        Assert.Null(value["none"]);
        var rows = Assert.IsType<List<object?>>(value["rows"]);
        Assert.Equal(new object?[] { 0L, -1L, 8L, 10L }, Assert.IsType<List<object?>>(rows[0]));
        Assert.Equal(["version", "n", "f", "ok", "none", "rows"], value.Keys);
    }

    /// <summary>
    /// The last three cases are halves of surrogate pairs: a low one alone, a high one alone as a
    /// key, and a high one followed by an ordinary letter. None forms a character, so the whole
    /// text is refused.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":")]
    [InlineData("")]
    [InlineData("\"\\uDE00\"")]
    [InlineData("{\"\\uD83D\":1}")]
    [InlineData("[\"\\uD83D\\u0041\"]")]
    public void Text_that_is_not_json_decodes_to_null(string text) => Assert.Null(Json.Decode(text));

    [Fact]
    public void Json_encodes_without_whitespace_and_round_trips()
    {
        var map = new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x\"y", ["c"] = new List<object?> { true, null, 2.5 } };
        var text = Json.Encode(map);
        Assert.Equal("""{"a":1,"b":"x\"y","c":[true,null,2.5]}""", text);
        // Compares texts and not maps, because the int 1 comes back as a long.
        Assert.Equal(text, Json.Encode(Json.Decode(text)));
    }

    /// <summary>
    /// Hex pairs become decimal parts, so ff0000 gives 255;0;0. Without colour the tags are just
    /// removed. A tag with invalid hex digits stays as text, while a surplus closing tag
    /// disappears.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>bad</color>", true, "\u001b[38;2;255;0;0mbad\u001b[0m")]
    [InlineData("<color=#00ccee>warn {0}</color>", false, "warn {0}")]
    [InlineData("plain", true, "plain")]
    [InlineData("a < b <color=#zz0000>c</color", true, "a < b <color=#zz0000>c</color")]
    [InlineData("<<color=#00FF00>x</color></color>", false, "<x")]
    public void The_console_sink_turns_colour_tags_into_terminal_colours(string message, bool colour, string expected) =>
        Assert.Equal(expected, ConsoleLogSink.Render(message, colour));

    [Fact]
    public void The_capture_sink_records_levels_and_formatted_lines()
    {
        using var capture = new CaptureLogSink();
        Log.WarningFormat("download file: {0}", "a.pakres");
        Log.Error(null);
        Assert.Equal([new LogEntry(LogType.Warning, "download file: a.pakres"), new LogEntry(LogType.Error, "")], capture.Entries);
    }
}
