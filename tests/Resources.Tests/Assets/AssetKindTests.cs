/*
 * Checks the asset kinds mostly without a bundle, by calling their parsers directly: mixers, data
 * assets, pictures, sounds, materials and templates. StoredRecord is the data asset under test;
 * its two callbacks leave traces in fields, so a test can tell whether they ran and on which data.
 * Malformed sources must throw an InvalidDataException. One theory does go through bundle files,
 * to cover the reading of large and small entries in turn.
 */
using System.Text;
using Engine;
using Resources.Tests.Support;

namespace Resources.Tests.Assets;

public sealed class StoredRecord : DataAsset
{
    public string title = "";
    public List<int> numbers = [];

    /// <summary>
    /// Kept out of the stored JSON, so after a read it can only hold -1, meaning the callback did
    /// not run, or the sum that the callback computed.
    /// </summary>
    [NonSerialized]
    public int rebuiltFrom = -1;

    /// <summary>
    /// Counts on the instance being stored. The tests read it there and not on the copy read back,
    /// as this public field is itself open to storing.
    /// </summary>
    public int storeCalls;

    public override void RebuildBeforeStore() => storeCalls++;

    public override void RebuildAfterRead() => rebuiltFrom = numbers.Sum();
}

public sealed class AssetKindTests : ResourcesTestBase
{
    private static readonly AudioMixer Mixer = new("GameAudioMixer", ["Master", "Master/Music", "Master/SFX", "Master/SFX/Music"]);

    /// <summary>
    /// A group matches when its path ends in the given whole segments, whatever their case, and the
    /// list order is kept. "Music" therefore finds two groups, while "usic" stops inside a segment
    /// and finds none. "Master" finds only the root, because the others merely begin with it. An
    /// empty path matches all four.
    /// </summary>
    [Theory]
    [InlineData("Music", new[] { "Master/Music", "Master/SFX/Music" })]
    [InlineData("SFX/Music", new[] { "Master/SFX/Music" })]
    [InlineData("master/sfx", new[] { "Master/SFX" })]
    [InlineData("Master", new[] { "Master" })]
    [InlineData("", new[] { "Master", "Master/Music", "Master/SFX", "Master/SFX/Music" })]
    [InlineData("Voice", new string[0])]
    [InlineData("usic", new string[0])]
    public void Mixer_groups_are_found_by_the_end_of_their_path(string subPath, string[] expected)
    {
        Assert.Equal(expected, Mixer.FindMatchingGroups(subPath).Select(g => g.Path));
    }

    /// <summary>
    /// Each source is valid JSON that breaks one rule: parents come first, there is one root, paths
    /// are unique, and the list exists and is not empty.
    /// </summary>
    [Theory]
    [InlineData("""{ "groups": ["Master/Music"] }""", "comes before its parent")]
    [InlineData("""{ "groups": ["Master", "Other"] }""", "one root")]
    [InlineData("""{ "groups": ["Master", "Master"] }""", "listed twice")]
    [InlineData("""{ "groups": [] }""", "no group")]
    [InlineData("""{ "group": [] }""", "\"groups\" list")]
    public void A_malformed_mixer_source_is_rejected_with_the_reason(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioMixer.Parse("GameAudioMixer", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Data_assets_store_their_public_fields_and_get_both_callbacks()
    {
        // The 99 is a decoy: it must not reach the JSON, and the copy read back must hold 1 + 2 +
        // 3 = 6 instead. The name is not stored either, so Read is given it as an argument.
        var record = new StoredRecord { Name = "rec", title = "t", numbers = [1, 2, 3], rebuiltFrom = 99 };

        var json = DataAssetStore.Store(record);
        var read = (StoredRecord)DataAssetStore.Read(typeof(StoredRecord), "rec", json);

        Assert.Equal(1, record.storeCalls);
        Assert.DoesNotContain("rebuiltFrom", Encoding.UTF8.GetString(json));
        Assert.DoesNotContain("Name", Encoding.UTF8.GetString(json));
        Assert.Equal(("rec", "t", 6), (read.Name, read.title, read.rebuiltFrom));
        Assert.Throws<InvalidDataException>(() => DataAssetStore.Read(typeof(StoredRecord), "rec", "{ nope"u8.ToArray()));
    }

    // Data assets are read from reused buffers: a large entry after a small one, and a small one after it,
    // must each read their own bytes, with both callbacks in order (fields stored, then rebuilt after reading).
    [Theory]
    [InlineData(new[] { 10, 700_000, 3 })]
    [InlineData(new[] { 700_000, 10, 600_000 })]
    public void Data_assets_loaded_from_bundles_read_their_own_bytes_and_rebuild_after_reading(int[] counts)
    {
        foreach (var (count, at) in counts.Select((c, i) => (c, i)))
        {
            // Each record repeats its own number, so bytes left over from another entry would show
            // in the sum: 700,000 entries at index 1 hold 2 and add up to 1,400,000.
            var record = new StoredRecord { Name = "rec", title = "t" + at, numbers = Enumerable.Repeat(at + 1, count).ToList() };
            var path = Path.Combine(TempDir, $"data{at}.pakres");
            var writer = new AssetBundleWriter();
            writer.AddDataAsset(record);
            writer.Write(path);

            var bundle = AssetBundle.LoadFromFile(path)!;
            var read = bundle.LoadAsset<StoredRecord>("rec")!;
            bundle.Unload(true);

            Assert.Equal(1, record.storeCalls);
            Assert.Equal(("t" + at, count, record.numbers.Sum()), (read.title, read.numbers.Count, read.rebuiltFrom));
        }
    }

    /// <summary>
    /// The inputs are near misses: a GIF signature, a WAV cut at 30 bytes where a standard header
    /// takes 44, a JSON array for an object, and a template without objects. The sprite fails on
    /// its arguments instead, since 8 + 9 = 17 exceeds the picture's width of 16.
    /// </summary>
    [Fact]
    public void Pictures_and_sounds_that_are_not_what_they_claim_are_rejected()
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode("x", "GIF89a"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => AudioClip.ParseWav("x", TestFiles.Wav(8000, 4)[..30]));
        Assert.Throws<InvalidDataException>(() => Material.Parse("x", "[1]"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => SceneObjectTemplate.Parse("x", """{ "objects": [] }"""u8.ToArray()));
        Assert.Throws<ArgumentException>(() => Sprite.Create(Texture2D.Decode("t", TestFiles.RedBlueJpeg), new Rect(8, 0, 9, 8), default));
    }

    [Fact]
    public void The_default_interface_material_is_one_shared_normal_material()
    {
        Assert.Same(Material.DefaultUI, Material.DefaultUI);
        Assert.False(Material.DefaultUI.IsGrayscale);
        Assert.Equal(Material.DefaultShader, Material.DefaultUI.Shader);
    }
}
