/*
 * Reading a missing first key stores an empty inner dictionary, which lets map["a"][1] be assigned
 * without setup, whereas ContainsKey probes both levels and leaves the map as it was.
 */
namespace Framework.Tests.Core;

public class MultiKeyDictionaryTests
{
    [Fact]
    public void ReadingAnUnknownFirstKeyAddsAnEmptyInnerDictionary()
    {
        var map = new MultiKeyDictionary<string, int, string>();

        var inner = map["a"];

        Assert.Empty(inner);
        Assert.Single(map);
        Assert.Same(inner, map["a"]);
    }

    [Fact]
    public void ContainsKeyLooksUpBothKeysWithoutAddingAnything()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        map["a"][1] = "one";

        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        Assert.False(map.ContainsKey("b", 1));
        // The lookup of "b" created no entry.
        Assert.Single(map);
    }
}
