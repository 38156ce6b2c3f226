/*
 * Checks the tables that map resource names to bundles, source paths and dependencies, both as
 * built by Init and after a round trip through the data asset store. Sample supplies the common
 * three-bundle table, and StoredAndRead writes a table out and reads it back, which rebuilds the
 * lookups from the stored lists. Several tests edit those lists in between, so the difference
 * between the configuration in memory and the one read back is what they observe. A last test
 * holds the editor's table, which knows no bundles, against the runtime one.
 */
using Engine;
using ResMgr;
using Resources.Tests.Support;

namespace Resources.Tests.Config;

public sealed class RuntimeResConfigTests : ResourcesTestBase
{
    /// <summary>
    /// Only the name is filled in; extension, directory and bundle come from the dictionary keys
    /// around it.
    /// </summary>
    private static List<ResPathInfo> Names(params string[] names) => names.Select(n => new ResPathInfo(n, "", "", null)).ToList();

    /// <summary>Three bundles: lzma/lan (two directories), ui/sprites (depends on the other two), audio (no resources).</summary>
    private static RuntimeResConfig Sample()
    {
        // Nested as bundle, then directory, then extension, then names.
        var resInfos = new Dictionary<string, Dictionary<string, Dictionary<string, List<ResPathInfo>>>>
        {
            ["lzma/lan"] = new()
            {
                ["PreLoads/Lan"] = new() { ["txt"] = Names("Language"), ["bytes"] = Names("Assembly-Vantix.dll") },
                ["PreLoads/Config"] = new() { ["txt"] = Names("InitConfig") },
            },
            ["ui/sprites"] = new() { ["UI/Sprites"] = new() { ["png"] = Names("ui_star", "ui_button") } },
            ["audio"] = new(),
        };
        var resDepends = new Dictionary<string, string[]>
        {
            ["lzma/lan"] = [],
            ["ui/sprites"] = ["audio.pakres", "lzma/lan.pakres"],
            ["audio"] = [],
        };
        var config = new RuntimeResConfig { Name = "abList" };
        config.Init(resInfos, resDepends);
        return config;
    }

    private static RuntimeResConfig StoredAndRead(RuntimeResConfig config) =>
        (RuntimeResConfig)DataAssetStore.Read(typeof(RuntimeResConfig), "abList", DataAssetStore.Store(config));

    [Fact]
    public void Init_lays_out_bundles_directories_groups_and_dependency_positions_in_order()
    {
        var config = Sample();

        Assert.Equal(["lzma/lan", "ui/sprites", "audio"], config.list.Select(b => b.ab));
        // Dependencies are stored as positions in the bundle list, in the order given: audio is at
        // 2 and lzma/lan at 0. Audio comes later in the list than the bundle that needs it, so
        // positions have to be known for the whole list.
        Assert.Equal([2, 0], config.list[1].deps);
        Assert.Equal(["PreLoads/Lan", "PreLoads/Config"], config.list[0].dirs.Select(d => d.dir));
        Assert.Equal(["txt", "bytes"], config.list[0].dirs[0].group!.Select(g => g.ext));
        Assert.Equal(["ui_star", "ui_button"], config.list[1].dirs[0].group![0].res);
        Assert.Empty(config.list[2].dirs);

        // A dependency that is not a bundle of the table has no position, so Init throws and names
        // it.
        var unknown = new Dictionary<string, string[]> { ["lzma/lan"] = ["nowhere.pakres"] };
        var error = Assert.Throws<KeyNotFoundException>(() => new RuntimeResConfig().Init(
            new() { ["lzma/lan"] = new() }, unknown));
        Assert.Contains("nowhere.pakres", error.Message);
    }

    [Fact]
    public void After_a_read_names_map_to_bundles_paths_and_dependencies()
    {
        var config = StoredAndRead(Sample());

        Assert.Equal("lzma/lan.pakres", config.GetABName("Language"));
        Assert.Equal("ui/sprites.pakres", config.GetABName("ui_button"));
        // Names are matched exactly: without the extension, and with regard to case. A miss gives
        // an empty string rather than null.
        Assert.Equal("", config.GetABName("Language.txt"));
        Assert.Equal("", config.GetABName("language"));
        Assert.Equal("Assets/ManagedResources/PreLoads/Lan/Language.txt", config.GetPath("Language"));
        // A dot within the name is kept, and the group's extension is added after it.
        Assert.Equal("Assets/ManagedResources/PreLoads/Lan/Assembly-Vantix.dll.bytes", config.GetPath("Assembly-Vantix.dll"));
        Assert.Equal("", config.GetPath("Nothing"));
        Assert.Equal(["audio.pakres", "lzma/lan.pakres"], config.GetAllDependencies("ui/sprites.pakres"));
        Assert.Equal("lzma/lan", config.GetResABMap()["InitConfig"]);
        // Language, Assembly-Vantix.dll, InitConfig, ui_star and ui_button; the audio bundle adds
        // none.
        Assert.Equal(5, config.GetResABMap().Count);
        Assert.True(config.ContainABName("audio.pakres"));
        Assert.False(config.ContainABName("Audio.pakres"));
        // Bundle lookups need the extension and the lower-case spelling, unlike the names in the
        // stored list.
        Assert.False(config.ContainABName("audio"));
    }

    [Fact]
    public void Dependencies_of_a_bundle_without_any_are_empty_and_of_an_unknown_bundle_the_shared_empty_array()
    {
        var config = StoredAndRead(Sample());

        var none = config.GetAllDependencies("audio.pakres");
        Assert.Empty(none);
        // The two empty results differ by reference: a known bundle has an array of its own, while
        // a miss returns the shared one. Callers can tell them apart only that way.
        Assert.NotSame(RuntimeResConfig.EmptyStrArray, none);
        Assert.Same(RuntimeResConfig.EmptyStrArray, config.GetAllDependencies("UI/Sprites.pakres"));
        Assert.Same(config.GetAllDependencies("nothing.pakres"), config.GetAllDependencies("other.pakres"));
    }

    [Fact]
    public void A_name_in_two_bundles_is_taken_from_the_later_on_read_and_reported_before_a_store()
    {
        var config = Sample();
        // Puts a second "Language" into the last bundle by editing the list, after Init has run.
        config.list[2].dirs = [new ResDirectoryInfo("Audio") { group = [new ResPathGroupInfo("txt") { res = ["Language"] }] }];

        var read = StoredAndRead(config);

        // The whole round trip logs the duplicate once.
        Assert.Equal(["已经有了Language"], LogCapture.Messages(LogType.Error));
        Assert.Equal("lzma/lan.pakres", config.GetABName("Language"));
        Assert.Equal("audio.pakres", read.GetABName("Language"));
        Assert.Equal("Assets/ManagedResources/Audio/Language.txt", read.GetPath("Language"));
        // The two lookups treat a duplicate differently: GetABName lets the later bundle win,
        // while the full map refuses the repeated key.
        Assert.Throws<ArgumentException>(() => read.GetResABMap());
    }

    [Fact]
    public void A_directory_without_groups_contributes_nothing()
    {
        var config = Sample();
        // Removes Language and Assembly-Vantix.dll, the two names of that directory, which leaves
        // 3 of the 5.
        config.list[0].dirs[0].group = null;

        var read = StoredAndRead(config);

        Assert.Equal("", read.GetABName("Language"));
        Assert.Equal("lzma/lan.pakres", read.GetABName("InitConfig"));
        Assert.Equal(3, read.GetResABMap().Count);
    }

    [Fact]
    public void The_editor_configuration_gives_the_same_source_paths_without_bundles()
    {
        var editor = new EditorResConfig();
        // "Language" appears twice, first as txt and then as jpg. The table built here keeps the
        // first, and the one read back takes the later.
        editor.Init(new()
        {
            ["PreLoads/Lan"] = new() { ["txt"] = Names("Language") },
            ["UI/Sprites"] = new() { ["png"] = Names("ui_star"), ["jpg"] = Names("Language") },
        });
        var runtime = StoredAndRead(Sample());

        var read = (EditorResConfig)DataAssetStore.Read(typeof(EditorResConfig), "editor", DataAssetStore.Store(editor));

        Assert.Equal(["已经有了Language"], LogCapture.Messages(LogType.Error));
        Assert.Equal("Assets/ManagedResources/PreLoads/Lan/Language.txt", editor.GetPath("Language"));
        Assert.Equal("Assets/ManagedResources/UI/Sprites/Language.jpg", read.GetPath("Language"));
        Assert.Equal(runtime.GetPath("ui_star"), read.GetPath("ui_star"));
        // The editor's entries belong to no bundle, so this stays null rather than empty.
        Assert.Null(read.resPathInfoMap["ui_star"].abName);
        Assert.Equal("", read.GetPath("ui_star.png"));
        read.list[1].group = null;
        // The name was found before, so an empty answer now shows that the rebuild discards old
        // entries instead of adding to them.
        read.RebuildAfterRead();
        Assert.Equal("", read.GetPath("ui_star"));
    }
}
