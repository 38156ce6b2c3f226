/*
 * Compares Preferences with JsonSerializer in both directions. The first theory puts a raw text
 * where the preferences file belongs and checks that Preferences reports what the serializer makes
 * of that text. The second fills a store through the setters and compares the bytes on disk with
 * the serialized form. StoreForm is the yardstick in both, so no expected JSON is written by hand.
 * In either theory the data path has to be set before Preferences is asked for anything that
 * depends on the file.
 */
using System.Text;
using System.Text.Json;
using Tests.Shared;

namespace Engine.Tests;

/// <summary>
/// The preferences file keeps the serializer's form of the store: what is written is byte for byte what the
/// serializer writes, and any stored file reads as the serializer reads it, damaged ones reported in its words.
/// </summary>
public sealed class PreferencesFileTests : Sandbox
{
    // The store's shape as the serializer reads and writes it.
    public sealed class StoreForm
    {
        /// <summary>
        /// The serializer writes properties in declaration order, so Ints must stay ahead of
        /// Strings or every byte comparison below fails.
        /// </summary>
        public Dictionary<string, int> Ints { get; set; } = [];

        public Dictionary<string, string> Strings { get; set; } = [];
    }

    [Theory]
    [InlineData("""{"Ints":{"LAUNCH_CLEAR":1},"Strings":{}}""")]
    [InlineData("""{"Ints":{},"Strings":{"name":"\u73A9\u5BB6","q":"\"<&>'+"}}""")]
    [InlineData("  {\r\n \"Strings\" : { \"a\" : \"b\" } ,\n \"Ints\" : { \"x\" : -2147483648 } }  \n")]
    [InlineData("""{"Ints":{"a":1,"a":2},"Strings":{"s":"1","s":"2"}}""")]
    [InlineData("""{"Ints":{"a":1},"Ints":{"b":2}}""")]
    [InlineData("""{"\u0049nts":{"e\u0073caped":3}}""")]
    [InlineData("""{"Strings":{"a":null}}""")]
    [InlineData("""{"Ints":null}""")]
    [InlineData("""{"Strings":null}""")]
    [InlineData("""{}""")]
    [InlineData("""null""")]
    [InlineData("""[]""")]
    [InlineData("""5""")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("""{ half""")]
    [InlineData("""{"Ints":{"a":1}} {""")]
    [InlineData("""{"Ints":{"a":1}} x""")]
    [InlineData("""{"Ints":{"a":1},}""")]
    [InlineData("""{"Ints":{"a":1} /* note */}""")]
    [InlineData("""{"Ints":{"a":1.5}}""")]
    [InlineData("""{"Ints":{"a":2147483648}}""")]
    [InlineData("""{"Ints":{"a":"1"}}""")]
    [InlineData("""{"Ints":{"a":1e2}}""")]
    [InlineData("""{"Strings":{"a":5}}""")]
    [InlineData("""{"Strings":{"a":"\uD800"}}""")]
    [InlineData("""{"Strings":{"\uDC00":"a"}}""")]
    [InlineData("""{"ints":{"a":1},"Extra":[1,{"b":2}],"Strings":{"c":"d"}}""")]
    [InlineData("""{"Ints":[]}""")]
    [InlineData("""{"Ints":{"a":{}}}""")]
    public void A_stored_file_reads_as_the_serializer_reads_it(string stored)
    {
        var folder = Path.Combine(TempDir, "store");
        Directory.CreateDirectory(folder);
        AppPaths.PersistentDataPath = folder;
        File.WriteAllText(Preferences.FilePath, stored);

        StoreForm? expected;
        // What the serializer does here selects one of three outcomes: a JsonException, a result
        // without a usable store, or values to compare. Any other kind of exception fails the
        // test.
        try
        {
            expected = JsonSerializer.Deserialize<StoreForm>(stored);
        }
        catch (JsonException e)
        {
            // No getter has run yet, so asking WasUnreadable must itself be enough to get the file
            // examined.
            Assert.True(Preferences.WasUnreadable);
            // The serializer names the type it reads into; the store's own type is the one always named.
            var reason = e.Message.Replace(typeof(StoreForm).FullName!, "Engine.Preferences+Store", StringComparison.Ordinal);
            Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains($"could not be read ({reason}); it was kept as"));
            Assert.Equal(stored, File.ReadAllText(Preferences.FilePath + ".damaged"));
            return;
        }

        // The pattern fails for a null result and for either dictionary being null. An empty
        // object passes, since the property initializers leave both dictionaries empty.
        if (expected is not { Ints: not null, Strings: not null })
        {
            Assert.True(Preferences.WasUnreadable);
            Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("could not be read (it holds no store)"));
            return;
        }

        Assert.False(Preferences.WasUnreadable);
        foreach (var (key, value) in expected.Ints)
        {
            // Flipping the lowest bit gives a fallback that always differs from the stored value,
            // for example 0 for 1, so a missing key cannot pass as found.
            Assert.Equal(value, Preferences.GetInt(key, value ^ 1));
        }

        foreach (var (key, value) in expected.Strings)
        {
            Assert.Equal(value, Preferences.GetString(key, "absent"));
        }

        // The probes mix keys from the rows with the container names, which must not count as keys
        // themselves.
        foreach (var probe in new[] { "a", "b", "c", "s", "x", "escaped", "LAUNCH_CLEAR", "name", "Ints", "Strings" })
        {
            Assert.Equal(expected.Ints.ContainsKey(probe) || expected.Strings.ContainsKey(probe), Preferences.HasKey(probe));
        }

        // One change rewrites the file completely: odd spacing, repeated keys and unknown members
        // of the stored text must be gone afterwards. There is no save call, so the setter has to
        // reach the disk by itself.
        Preferences.SetInt("written", 1);
        expected.Ints["written"] = 1;
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(expected), File.ReadAllBytes(Preferences.FilePath));
    }

    [Theory]
    [InlineData("LAUNCH_CLEAR", "1", "LANG_TYPE", "0")]
    [InlineData("\u73A9\u5BB6", "-2147483648", "\u6E38\u620F", "\u542F\u52A8\u4E2D \u00B7 Starting")]
    [InlineData("q\"uote\\", "2147483647", "<tag>&'+`", "line\nbreak\ttab\u0001\u2028\u007F")]
    [InlineData("\uD83D\uDE00", "7", "", "\uD83C\uDFAE emoji")]
    [InlineData("", "0", "\u00E9\u0301", "\uFEFFbom")]
    public void A_written_store_is_byte_for_byte_the_serializers(string intKey, string intValue, string textKey, string text)
    {
        var value = int.Parse(intValue, System.Globalization.CultureInfo.InvariantCulture);
        Preferences.SetInt(intKey, value);
        Preferences.SetInt("second", 2);
        Preferences.SetString(textKey, text);
        Preferences.SetString("plain", "x");
        // Removing a key after later writes checks that deletion is stored as well and leaves no
        // trace in the bytes.
        Preferences.DeleteKey("second");

        var expected = new StoreForm { Ints = { [intKey] = value }, Strings = { [textKey] = text, ["plain"] = "x" } };
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(expected), File.ReadAllBytes(Preferences.FilePath));

        // After the reset the path is set again, and the getters must find under it what was
        // stored before.
        EngineRuntime.Reset();
        AppPaths.PersistentDataPath = Path.Combine(TempDir, "persistent");
        Assert.Equal(value, Preferences.GetInt(intKey, value ^ 1));
        Assert.Equal(text, Preferences.GetString(textKey, "absent"));
        Assert.False(Preferences.WasUnreadable);
        // Loading and reading must leave the file as it was.
        Assert.Equal(Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(expected)), File.ReadAllText(Preferences.FilePath));
    }
}
