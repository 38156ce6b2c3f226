/*
 * Packs one source of each kind into a bundle with AssetBundleWriter, opens it through AssetBundle
 * and checks what comes back. EveryKindBundle is the common fixture, so its file names, sizes and
 * colours are the figures the tests expect. Around that round trip the tests pin down the lookup
 * rules, the sharing of loaded objects, what unloading destroys, the layout of the ZIP file and
 * the timing of asynchronous loads, which finish when the frame loop is stepped. The last test
 * writes an index of its own to make one asset unreadable.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using ResMgr;
using Resources.Tests.Support;

namespace Resources.Tests.Assets;

/// <summary>
/// TemplateJson names this type by its full name and sets the field by its name, so renaming either
/// means changing the JSON as well.
/// </summary>
public sealed class TemplateMarker : Component
{
    public string label = "";
}

public sealed class AssetBundleContentTests : ResourcesTestBase
{
    private const string TemplateJson =
        """{ "objects": [ { "name": "Panel", "components": [ { "type": "Resources.Tests.Assets.TemplateMarker", "fields": { "label": "from template" } } ], "children": [ { "name": "Icon" } ] } ] }""";

    /// <summary>
    /// Writes nine assets, eight from source files and one data asset. The order of the Add calls
    /// matters, as LoadAllAssets gives the sprites back in it.
    /// </summary>
    private string EveryKindBundle()
    {
        var config = new RuntimeResConfig { Name = "abList", list = [new AssetBundleInfo("lzma/lan")] };
        var writer = new AssetBundleWriter();
        var sources = Directory.CreateDirectory(Path.Combine(TempDir, "sources")).FullName;
        // The writer takes a path, so the bytes go to disk first. The asset name is the file name
        // without its last extension: "Assembly-Vantix.dll.bytes" is loaded as
        // "Assembly-Vantix.dll".
        void Add(string fileName, byte[] bytes)
        {
            File.WriteAllBytes(Path.Combine(sources, fileName), bytes);
            writer.AddSourceFile(Path.Combine(sources, fileName));
        }

        Add("Language.txt", Encoding.UTF8.GetBytes("KEY\tOTHER\r\n甲\t乙\r\n"));
        Add("Assembly-Vantix.dll.bytes", [0x4D, 0x5A, 0x00, 0xFF]);
        Add("star.png", TestFiles.Png(4, 2, (x, y) => ((byte)(x * 60), (byte)(y * 200), 7, 255)));
        Add("photo.jpg", TestFiles.RedBlueJpeg);
        Add("UI-DefaultGray.mat", """{ "shader": "grayscale" }"""u8.ToArray());
        Add("GameAudioMixer.mixer", """{ "groups": ["Master", "Master/Music", "Master/SFX"] }"""u8.ToArray());
        Add("click.wav", TestFiles.Wav(22050, 441));
        Add("Panel.prefab", Encoding.UTF8.GetBytes(TemplateJson));
        writer.AddDataAsset(config);
        var path = Path.Combine(TempDir, "all.pakres");
        writer.Write(path);
        return path;
    }

    /// <summary>
    /// Loads each asset by name and type and compares it with what EveryKindBundle put in, from raw
    /// bytes to decoded pixels and rebuilt lookup maps.
    /// </summary>
    [Fact]
    public void Every_asset_kind_comes_back_from_a_bundle_as_written()
    {
        var bundle = AssetBundle.LoadFromFile(EveryKindBundle())!;

        var language = bundle.LoadAsset<TextAsset>("Language")!;
        Assert.Equal("KEY\tOTHER\r\n甲\t乙\r\n", language.Text);
        // 0xFF cannot occur in UTF-8, so these bytes would not survive a detour through text.
        Assert.Equal([0x4D, 0x5A, 0x00, 0xFF], bundle.LoadAsset<TextAsset>("Assembly-Vantix.dll")!.Bytes);

        var texture = bundle.LoadAsset<Texture2D>("star")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // Pixel x = 3, y = 1 starts at (1 * 4 + 3) * 4 = 28, with four bytes per pixel. Its red is
        // 3 * 60 = 180 and its green 1 * 200 = 200, which also shows that rows are not flipped.
        Assert.Equal(new byte[] { 180, 200, 7, 255 }, texture.Pixels[(((1 * 4) + 3) * 4)..(((1 * 4) + 3) * 4 + 4)]);
        // One picture yields two assets under the same name, and the requested type chooses
        // between them. The sprite wraps the texture already loaded and covers all of it, with its
        // pivot in the middle.
        var sprite = bundle.LoadAsset<Sprite>("star")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);

        var photo = bundle.LoadAsset<Texture2D>("photo")!;
        Assert.Equal((16, 8), (photo.Width, photo.Height));
        // JPEG is lossy, so the colours are tested against limits. The first pixel must be red,
        // and the last of the 16 in the top row blue.
        Assert.True(photo.Pixels[0] > 180 && photo.Pixels[2] < 80, "left half decodes red");
        Assert.True(photo.Pixels[15 * 4 + 2] > 180 && photo.Pixels[15 * 4] < 80, "right half decodes blue");

        Assert.True(bundle.LoadAsset<Material>("UI-DefaultGray")!.IsGrayscale);
        Assert.Equal(["Master", "Master/Music", "Master/SFX"], bundle.LoadAsset<AudioMixer>("GameAudioMixer")!.Groups.Select(g => g.Path));
        var clip = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((1, 22050, 441), (clip.Channels, clip.Frequency, clip.Samples));

        var panel = bundle.LoadAsset<SceneObjectTemplate>("Panel")!.Instantiate();
        Assert.Equal("from template", panel.GetComponent<TemplateMarker>()!.label);
        Assert.NotNull(panel.Find("Icon"));

        var config = bundle.LoadAsset<RuntimeResConfig>("abList")!;
        Assert.Equal("lzma/lan", config.list[0].ab);
        // The entry was given as "lzma/lan" and is found with its extension, through maps that are
        // not part of the stored list.
        Assert.True(config.ContainABName("lzma/lan.pakres"), "maps rebuilt after the read");
    }

    /// <summary>
    /// Names match exactly, in case and without the extension, and a name of the wrong type gives
    /// null. Repeated loads share one object until it is unloaded; the next load then makes a new
    /// one.
    /// </summary>
    [Fact]
    public void Lookups_go_by_name_and_type_and_give_the_same_object_until_unloaded()
    {
        var bundle = AssetBundle.LoadFromFile(EveryKindBundle())!;

        Assert.Same(bundle.LoadAsset<TextAsset>("Language"), bundle.LoadAsset<TextAsset>("Language"));
        Assert.Null(bundle.LoadAsset<Texture2D>("Language"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Language.txt"));
        Assert.Null(bundle.LoadAsset<TextAsset>("language"));
        // Asking for the base type fits both the texture and the sprite named "star"; the texture
        // wins.
        Assert.IsType<Texture2D>(bundle.LoadAsset("star", typeof(Asset)));
        // Nine assets were written, and the two pictures count twice, as texture and as sprite: 9
        // + 2 = 11.
        Assert.Equal(11, bundle.LoadAllAssets().Length);
        Assert.Equal(["star", "photo"], bundle.LoadAllAssets<Sprite>().Select(s => s.Name));

        var language = bundle.LoadAsset<TextAsset>("Language")!;
        Asset.UnloadAsset(language);
        Assert.False(EngineObject.IsAlive(language));
        Assert.NotSame(language, bundle.LoadAsset<TextAsset>("Language"));
    }

    /// <summary>
    /// The bundle is closed either way and answers null from then on. The flag decides only the
    /// fate of objects already handed out, including those reached through them: the sprite's
    /// texture and a group of the mixer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_a_bundle_destroys_its_loaded_assets_only_when_asked(bool unloadAllLoadedObjects)
    {
        var bundle = AssetBundle.LoadFromFile(EveryKindBundle())!;
        var sprite = bundle.LoadAsset<Sprite>("star")!;
        var mixer = bundle.LoadAsset<AudioMixer>("GameAudioMixer")!;

        bundle.Unload(unloadAllLoadedObjects);

        Assert.True(bundle.IsDestroyed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(bundle.LoadAsset<TextAsset>("Language"));
        Assert.Equal(!unloadAllLoadedObjects, EngineObject.IsAlive(sprite));
        Assert.Equal(!unloadAllLoadedObjects, EngineObject.IsAlive(sprite.Texture));
        Assert.Equal(!unloadAllLoadedObjects, EngineObject.IsAlive(mixer.Groups[1]));
    }

    /// <summary>
    /// Opens the bundle with the platform's own ZIP reader. Equal lengths mean the picture was
    /// stored as is, and the data entry must have shrunk. The index comes first and records a data
    /// asset's type with its assembly, so moving or renaming such a type affects bundles already
    /// written.
    /// </summary>
    [Fact]
    public void The_archive_is_a_plain_zip_with_pictures_stored_and_text_deflated()
    {
        using var archive = ZipFile.OpenRead(EveryKindBundle());

        var names = archive.Entries.Select(e => e.FullName).ToList();
        Assert.Equal("index.json", names[0]);
        Assert.Contains("Assembly-Vantix.dll.bytes", names);
        var png = archive.GetEntry("star.png")!;
        Assert.Equal(png.Length, png.CompressedLength);
        var data = archive.GetEntry("abList.data.json")!;
        Assert.True(data.CompressedLength < data.Length, "data is deflated");
        using var index = new StreamReader(archive.GetEntry("index.json")!.Open());
        var text = index.ReadToEnd();
        Assert.Contains("\"kind\": \"sprite\"", text);
        Assert.Contains("\"type\": \"ResMgr.RuntimeResConfig, Framework\"", text);
    }

    /// <summary>
    /// A request is not done when it is returned, even for a missing name or a wrong type; all
    /// three finish in one step, the last two with null. Later synchronous loads get the very
    /// objects the request produced.
    /// </summary>
    [Fact]
    public void Asynchronous_asset_loads_complete_on_a_later_frame_and_share_the_loaded_object()
    {
        var bundle = AssetBundle.LoadFromFile(EveryKindBundle())!;
        var spriteRequest = bundle.LoadAssetAsync<Sprite>("star");
        var missingRequest = bundle.LoadAssetAsync<Sprite>("nothing");
        var wrongType = bundle.LoadAssetAsync<AudioClip>("star");

        Assert.False(spriteRequest.IsDone);
        Step();

        Assert.True(spriteRequest.IsDone && missingRequest.IsDone && wrongType.IsDone);
        var sprite = Assert.IsType<Sprite>(spriteRequest.asset);
        Assert.Null(missingRequest.asset);
        Assert.Null(wrongType.asset);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("star"));
        Assert.Same(sprite.Texture, bundle.LoadAsset<Texture2D>("star"));
    }

    /// <summary>
    /// The bundle is unloaded between request and step. The request must still finish, or a caller
    /// waiting on it would hang, but it finishes with null.
    /// </summary>
    [Fact]
    public void An_asset_decoded_after_its_bundle_closed_is_not_handed_out()
    {
        var bundle = AssetBundle.LoadFromFile(EveryKindBundle())!;
        var request = bundle.LoadAssetAsync<Texture2D>("star");
        bundle.Unload(true);

        Step();

        Assert.True(request.IsDone);
        Assert.Null(request.asset);
    }

    [Fact]
    public void A_corrupt_entry_gives_no_asset_and_a_log_line()
    {
        var path = TestFiles.Bundle(Path.Combine(TempDir, "bad.pakres"), ("ok.txt", "fine"u8.ToArray()));
        // The new index lists the text entry a second time as a texture. The entry itself stays
        // intact, so the failure comes from decoding it as a picture. Leaving the block writes the
        // archive out, which must happen before the bundle is opened.
        using (var archive = ZipFile.Open(path, ZipArchiveMode.Update))
        {
            archive.GetEntry("index.json")!.Delete();
            using var index = new StreamWriter(archive.CreateEntry("index.json").Open());
            index.Write("""{ "assets": [ { "name": "ok", "kind": "text", "entry": "ok.txt" }, { "name": "broken", "kind": "texture", "entry": "ok.txt" } ] }""");
        }

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok")!.Text);
        Assert.Null(bundle.LoadAsset<Texture2D>("broken"));
        // The index lists "broken" only as a texture, so there is no sprite of that name to find.
        Assert.Null(bundle.LoadAsset<Sprite>("broken"));
        var async = bundle.LoadAssetAsync<Texture2D>("broken");
        Step();
        Assert.True(async.IsDone);
        Assert.Null(async.asset);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains(path) && m.Contains("broken") && m.Contains("PNG or JPEG"));
    }
}
