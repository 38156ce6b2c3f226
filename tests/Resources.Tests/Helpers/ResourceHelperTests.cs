/*
 * Applies sprites, the gray material and mixer groups to components by name and checks what the
 * components hold afterwards. The constructor builds the sample release in the temporary
 * directory, points the streaming path at it and initializes the resource manager in bundle mode.
 * Each test then builds its components, mostly under the shared panel, calls the helper and runs
 * frames, because a first load finishes only in a later frame.
 */
using Engine;
using Resources.Tests.Loading;

namespace Resources.Tests.Helpers;

/// <summary>Sprites, the gray material and mixer groups applied by name, served from the sample's built release.</summary>
public sealed class ResourceHelperTests : LoadingTestBase
{
    private readonly SceneObject _root;

    public ResourceHelperTests()
    {
        // Has to come before Initialize, which reads its configuration bundle from this location.
        AppPaths.StreamingAssetsPath = Path.GetDirectoryName(SampleRelease.Build(Path.Combine(TempDir, "release")))!;
        ResourcesManager.Instance.Initialize(true, () => { });
        _root = new SceneObject("Panel");
    }

    private T Add<T>(string name, SceneObject? parent = null) where T : Component, new() =>
        new SceneObject(name, parent ?? _root).AddComponent<T>();

    [Fact]
    public void LoadSpriteShowsTheSpriteAndAnUnknownNameClearsIt()
    {
        var image = Add<Image>("Icon");
        Sprite? handed = null;

        BaseUtil.LoadSprite("ui_button_blue", image);
        BaseUtil.LoadSprite("ui_button_blue", sprite => handed = sprite);
        // Both requests are still loading; the sprite appears only once frames have run.
        Assert.Null(image.sprite);
        Frames();

        Assert.Equal(64, image.sprite!.Texture.Width);
        Assert.Same(image.sprite, handed);

        // An unknown name is answered within the call, with no frames needed, and the null
        // replaces the sprite shown before.
        BaseUtil.LoadSprite("ui_no_such_sprite", image);
        BaseUtil.LoadSprite("ui_no_such_sprite", sprite => handed = sprite);
        Assert.Null(image.sprite);
        Assert.Null(handed);
    }

    [Fact]
    public void GrayRoundTripRestoresDefaultsAndLeavesCustomMaterialsAndInactiveObjectsAlone()
    {
        var custom = new Material("Custom");
        var image = _root.AddComponent<Image>();
        var text = Add<Text>("Caption");
        var customImage = Add<Image>("Badge");
        customImage.material = custom;
        var hidden = new SceneObject("Hidden", _root);
        var hiddenText = Add<Text>("HiddenCaption", hidden);
        // The caption below this object keeps its own active flag; it is skipped because its
        // parent is inactive.
        hidden.SetActive(false);
        var outside = new SceneObject("Elsewhere").AddComponent<Image>();

        BaseUtil.SetGray(_root, true);
        Frames();

        // Only the active graphics that used the default material turn gray. The custom, hidden
        // and outside ones keep theirs.
        Assert.Equal(["UI-DefaultGray", "UI-DefaultGray"], new Graphic[] { image, text }.Select(g => g.material!.Name));
        Assert.True(image.material!.IsGrayscale);
        Assert.Same(custom, customImage.material);
        Assert.Same(Material.DefaultUI, hiddenText.material);
        Assert.Same(Material.DefaultUI, outside.material);

        // Going back loads nothing, so the result is checked without running frames.
        BaseUtil.SetGray(_root, false);
        Assert.All(new Graphic[] { image, text, hiddenText }, g => Assert.Same(Material.DefaultUI, g.material));
        Assert.Same(custom, customImage.material);
    }

    [Fact]
    public void GrayWithoutTheGrayMaterialChangesNothing()
    {
        // Deleted after initialization, so the configuration still lists the material and the
        // failure comes only when its bundle is loaded.
        File.Delete(AppConst.StreamPath + "ui/materials.pakres");
        var image = _root.AddComponent<Image>();

        BaseUtil.SetGray(_root, true);
        Frames();

        Assert.Same(Material.DefaultUI, image.material);
    }

    [Theory]
    [InlineData("Music", "Master/Music")]
    [InlineData("SFX/UI", "Master/SFX/UI")]
    [InlineData("Master", "Master")]
    [InlineData("NoSuchGroup", "Master/SFX")]
    public void SetAudioMixerRoutesToTheFirstMatchingGroupOrLeavesTheOutputAlone(string groupPath, string expected)
    {
        var source = _root.AddComponent<AudioSource>();
        // Gives the source a known group first, so that the unknown path can be seen to leave
        // "Master/SFX" in place. The other rows show that a partial path such as "SFX/UI" finds
        // "Master/SFX/UI".
        BaseUtil.SetAudioMixer("SFX", source);
        Frames();

        BaseUtil.SetAudioMixer(groupPath, source);
        Frames();

        Assert.Equal(expected, source.outputAudioMixerGroup!.Path);
    }
}
