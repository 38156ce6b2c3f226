/*
 * Holds the source loader to the behaviour of the bundle loader. The main test runs one fixed list
 * of requests through each loader, and RunRequests turns what happened (answers, HaveAsset
 * results, reference counts, failed names and logged errors) into sorted text lines, so that the
 * two runs can be compared as plain lists. The other tests cover what belongs to source files:
 * answers without stepping a frame, unreadable files, a missing folder and the default folder.
 */
using System.Text.RegularExpressions;
using Engine;
using ResMgr;

namespace Resources.Tests.Loading;

/// <summary>The loader without bundles, which reads resources from their source files.</summary>
public sealed class SourceModeTests : LoadingTestBase
{
    /// <summary>
    /// Both fields belong to the current run: RunRequests resets them and the callbacks made by
    /// Request fill them.
    /// </summary>
    private readonly List<string> _results = [];
    private int _requested;

    [Fact]
    public void ServesTheSampleFromItsSourcesAsTheBundleLoaderServesItsBuiltRelease()
    {
        // Build answers the application's streaming folder, and the engine path is set to its
        // parent. This has to precede Initialize, which starts the bundle loader on the built
        // release and not on the small set from the base class.
        AppPaths.StreamingAssetsPath = Path.GetDirectoryName(SampleRelease.Build(Path.Combine(TempDir, "release")))!;
        SourceResLoader.SourceRoot = SampleRelease.SourceRoot;

        Facade.Initialize(true, () => { });
        var fromBundles = RunRequests();
        Facade.UnLoadAll();
        Facade.Initialize(false, () => { });
        var fromSources = RunRequests();

        Assert.IsType<SourceResLoader>(Holder.resLoader);
        Assert.Equal(fromBundles, fromSources);
        Assert.Contains("UI-DefaultGray: Material grayscale", fromSources);
        Assert.Contains("GameAudioMixer: AudioMixer Master,Master/Music,Master/SFX,Master/SFX/UI", fromSources);
        Assert.Contains("failed ui_progress_fill", fromSources);
        // The name is requested twice, as Material and then as Sprite, but its failure is logged
        // once.
        Assert.Single(fromSources, "异步加载资源失败:ui_progress_fill");
    }

    [Fact]
    public void CountsAndReleasesAsTheBundleLoaderDoes()
    {
        Facade.Initialize(false, () => { });
        TextAsset? first = null;
        var answers = 0;

        // No frame is stepped anywhere in this test: the source loader answers before LoadAsset
        // returns.
        Facade.LoadAsset<TextAsset>("Alpha", a => first = a);
        Facade.LoadAsset<TextAsset>("Alpha", _ => answers++);

        var loader = (SourceResLoader)Holder.resLoader;
        Assert.Equal("alpha text", first!.Text);
        Assert.Equal(1, answers);
        Assert.Equal(2, loader.resMap["Alpha"].RefCount);
        Facade.UnLoadAsset("Alpha");
        Assert.True(EngineObject.IsAlive(first));
        Facade.UnLoadAsset("Alpha");
        Assert.False(EngineObject.IsAlive(first));
        Assert.Empty(loader.resMap);

        SceneObjectTemplate? panel = null;
        Facade.LoadAsset<SceneObjectTemplate>("Panel", t => panel = t);
        Facade.UnLoadAll();
        Assert.True(EngineObject.IsAlive(panel));
        Assert.Empty(loader.resMap);
    }

    [Fact]
    public void AFileThatCannotBeReadFailsItsNameUntilFailuresAreForgotten()
    {
        File.WriteAllText(Path.Combine(Sources.Root, "UI/Materials/Broken.mat"), "{ not json");
        Facade.Initialize(false, () => { });
        var answers = new List<Material?>();

        Facade.LoadAsset<Material>("Broken", answers.Add);
        Facade.LoadAsset<Material>("Broken", answers.Add);

        // Both callers are answered with null, but the second request logs no further failure for
        // the name.
        Assert.Equal([null, null], answers);
        Assert.Single(Errors(), e => e.Contains("异步加载资源失败:Broken"));
        Assert.Contains(Errors(), e => e.Contains("Broken.mat"));

        File.WriteAllText(Path.Combine(Sources.Root, "UI/Materials/Broken.mat"), """{"shader":"grayscale"}""");
        // This call is what forgets the failed name. The grayscale shader seen afterwards shows
        // that the repaired file was read.
        Facade.UnLoadUnUseAssetAndAssetBundle();
        Facade.LoadAsset<Material>("Broken", answers.Add);
        Assert.True(answers[^1]!.IsGrayscale);
    }

    [Fact]
    public void AMissingSourceFolderIsRaisedAndLogged()
    {
        SourceResLoader.SourceRoot = Path.Combine(TempDir, "nowhere");

        var failure = Assert.Throws<DirectoryNotFoundException>(() => Facade.Initialize(false, () => { }));

        Assert.Contains("nowhere", failure.Message);
        Assert.Contains(Errors(), e => e.Contains("nowhere"));
    }

    [Fact]
    public void TheSourceFolderDefaultsToTheManagedResourcesUnderTheDataDirectory()
    {
        // The base constructor has set SourceRoot, so the reset is needed to see the default,
        // which follows DataPath.
        EngineRuntime.Reset();
        AppPaths.DataPath = TempDir;

        Assert.Equal(TempDir + "/Assets/ManagedResources", SourceResLoader.SourceRoot);
    }

    private List<string> RunRequests()
    {
        _results.Clear();
        _requested = 0;
        // Errors of the earlier run would otherwise be counted in this one's lines.
        LogCapture.Clear();
        Request<TextAsset>("Language");
        Request<TextAsset>("InitConfig");
        Request<Material>("UI-DefaultGray");
        Request<AudioMixer>("GameAudioMixer");
        Request<Sprite>("ui_button_blue");
        Request<Texture2D>("ui_icon_star");
        Request<Asset>("ui_progress_back");
        Request<Sprite>("ui_progress_back");
        Request<Material>("InitConfig");
        Request<Material>("Language");
        Request<Material>("Language");
        Request<TextAsset>("Language.txt");
        Request<TextAsset>("NoSuchResource");
        Request<Material>("ui_progress_fill");
        Request<Sprite>("ui_progress_fill");
        // Each answer adds one line starting with '#', so the loop ends when there are as many as
        // requests. With the source loader that is true at once and no frame is stepped. The limit
        // of 100 steps turns a lost answer into a missing line instead of an endless loop.
        for (var i = 0; i < 100 && _results.Count(r => r.StartsWith('#')) < _requested; i++)
        {
            FrameLoop.Step(0.01f);
        }

        var loader = Holder.resLoader;
        foreach (var name in new[] { "Language", "InitConfig", "ui_progress_back", "ui_progress_fill", "NoSuchResource", "Language.txt" })
        {
            _results.Add($"have {name}: {Facade.HaveAsset(name)}");
        }

        _results.AddRange(Counts(loader));
        // Strips markup tags, so "<b>text</b>" and "text" compare as equal, and leaves the message
        // itself.
        _results.AddRange(Errors().Select(e => Regex.Replace(e, "<[^>]+>", "")).Order());
        // The loaders may answer in different orders; an ordinal sort removes that difference, and
        // the number in each '#' line still ties an answer to its request.
        _results.Sort(StringComparer.Ordinal);
        // A copy, because the next run clears the shared list while the caller still holds this
        // result.
        return [.. _results];
    }

    private void Request<T>(string name) where T : Asset
    {
        // Taken into a local before the request: a callback that runs frames later would otherwise
        // read the counter after other requests had moved it on.
        var index = _requested++;
        Facade.LoadAsset<T>(name, asset =>
        {
            _results.Add($"#{index:00} {name} as {typeof(T).Name}");
            _results.Add($"{name}: {Describe(asset)}");
        });
    }

    private static IEnumerable<string> Counts(ResLoader loader)
    {
        // An unknown loader type throws, so it cannot pass as a loader with no records.
        var (resMap, failed) = loader switch
        {
            RuntimeResLoader bundles => (bundles.resMap, bundles.resFailedMap),
            SourceResLoader sources => (sources.resMap, sources.resFailedMap),
            _ => throw new InvalidOperationException(loader.GetType().Name),
        };
        return resMap.Select(r => $"count {r.Key}: {r.Value.RefCount}")
            .Concat(failed.Keys.Select(name => $"failed {name}"));
    }

    /// <summary>
    /// Text is hashed so that a difference in any byte shows while the line stays short. Types
    /// without an arm of their own are compared by type name alone.
    /// </summary>
    private static string Describe(Asset? asset) => asset switch
    {
        null => "none",
        TextAsset text => $"TextAsset {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(text.Bytes))}",
        Material material => $"Material {material.Shader}",
        AudioMixer mixer => $"AudioMixer {string.Join(",", mixer.Groups.Select(g => g.Path))}",
        Sprite sprite => $"Sprite {sprite.Rect} of {sprite.Texture.Width}x{sprite.Texture.Height}",
        Texture2D texture => $"Texture2D {texture.Width}x{texture.Height}",
        _ => asset.GetType().Name,
    };
}
