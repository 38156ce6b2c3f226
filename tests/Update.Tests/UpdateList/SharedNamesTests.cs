/*
 * Checks that resource manifests read while a `SharedNames` scope is open use one string object
 * per distinct file name, and that this changes neither the stored JSON nor the handling of bad
 * data. The tests store a small manifest through `DataAssetStore`, read it back inside and outside
 * a scope, and compare the strings by reference as well as by value.
 */
using System.Text;
using Engine;
using ResUpdate;

namespace Update.Tests.UpdateList;

/// <summary>Manifests read while names are shared give one string per name, and store and read exactly as before.</summary>
public sealed class SharedNamesTests
{
    private static readonly string LongName = "res/" + new string('x', 300) + ".pakres";

    /// <summary>
    /// The three names cover plain text, characters that JSON must escape, and a name of 311
    /// characters. Only the CRC varies between calls, so two manifests have equal names but
    /// different records.
    /// </summary>
    private static ResourceFiles Manifest(string crc) => new()
    {
        Name = "game",
        version = "1.0.1",
        files =
        [
            new ResourceFile("res/a.pakres", crc) { id = 1, size = 10 },
            new ResourceFile("res/\u00e9t\u00e9 \"q\"\\/<b>.pakres", crc) { id = 2, size = 20 },
            new ResourceFile(LongName, crc) { id = 3, size = 30 },
        ],
    };

    private static List<ResourceFile> Read(byte[] json) =>
        ((ResourceFiles)DataAssetStore.Read(typeof(ResourceFiles), "game", json)).files;

    [Fact]
    public void NamesReadInOneScopeAreOneStringAndOutsideItEachReadHasItsOwn()
    {
        var first = DataAssetStore.Store(Manifest("1"));
        var second = DataAssetStore.Store(Manifest("2"));

        List<ResourceFile> a, b;
        // Both reads must happen within the one scope; the strings are compared after it closes,
        // as the lists keep them.
        using (SharedNames.Open())
        {
            a = Read(first);
            b = Read(second);
        }

        var c = Read(first);
        for (var i = 0; i < a.Count; i++)
        {
            // Whole records are compared first, so sharing a name cannot have mixed up the CRC, id
            // or size of the two manifests.
            Assert.Equal(Manifest("1").files[i].ToString(), a[i].ToString());
            Assert.Equal(Manifest("2").files[i].ToString(), b[i].ToString());
            Assert.Same(a[i].fileName, b[i].fileName);
            Assert.Equal(a[i].fileName, c[i].fileName);
            Assert.NotSame(a[i].fileName, c[i].fileName);
        }

        // Disposing the scope must clear the current one, or later reads would go on sharing.
        Assert.Null(SharedNames.Current);
    }

    [Fact]
    public void TheStoredFormIsThatOfAPlainStringField()
    {
        var json = Encoding.UTF8.GetString(DataAssetStore.Store(Manifest("7")));

        Assert.StartsWith("""{"files":[{"id":1,"fileName":"res/a.pakres","crc":"7","size":10},""", json);
        Assert.Contains("""{"id":2,"fileName":"res/\u00E9t\u00E9 \u0022q\u0022\\/\u003Cb\u003E.pakres","crc":"7","size":20}""", json);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANameThatIsNotTextIsMalformedDataInsideAScopeAsOutsideIt(bool shared)
    {
        // The file name is a number here, and both cases must end in the same exception type.
        var json = """{"files":[{"id":1,"fileName":5,"crc":"1","size":1}],"version":""}"""u8.ToArray();
        using var scope = shared ? SharedNames.Open() : null;

        Assert.Throws<InvalidDataException>(() => Read(json));
    }
}
