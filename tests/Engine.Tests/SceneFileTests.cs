/*
 * Loads small scene files and checks the objects that result, or the error and the untouched scene
 * when the file is bad. Write puts the JSON into the sandbox folder and Scene.LoadFile reads it
 * from there; the last test skips the disk and uses SceneFile.Parse and Instantiate directly.
 * Launcher is the component the files name: its public fields receive the values, and its Awake
 * records whether its child objects already existed.
 */
using Tests.Shared;
using Engine;

namespace Engine.Tests;

public sealed class SceneFileTests : Sandbox
{
    public enum Level
    {
        All,
        Info,
        Warn,
    }

    public sealed class Settings
    {
        public Level logLevel;
        public bool bundleMode;
        public int packType;
    }

    public sealed class Launcher : Component
    {
        public Settings? settingInfo;
        public string title = "";
        public string? childSeenInAwake;

        /// <summary>
        /// Stays null if the children are not there yet, so the field shows the order of building
        /// and waking. The path is relative to the component's own object.
        /// </summary>
        protected override void Awake() => childSeenInAwake = SceneObject.Find("Canvas/Bar")?.Name;
    }

    /// <summary>
    /// Returns the full path because error messages must start with it.
    /// </summary>
    private string Write(string json)
    {
        var path = Path.Combine(TempDir, "start.scene.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void A_scene_file_builds_the_tree_sets_public_fields_and_runs_awake_after_the_whole_tree_exists()
    {
        var path = Write("""
        { "objects": [ {
            "name": "GameStart",
            "components": [ { "type": "Launcher", "fields": { "title": "hi", "settingInfo": { "logLevel": "Warn", "bundleMode": true, "packType": 3 } } } ],
            "children": [ { "name": "Canvas", "active": false, "children": [ { "name": "Bar", "position": [10, 20], "size": [300, 40], "scale": [2, 2] } ] } ]
        } ] }
        """);

        Scene.LoadFile(path);

        var launcher = Scene.FindFirstObjectOfType<Launcher>()!;
        Assert.Equal("hi", launcher.title);
        // The file gives the enum by name, inside a nested object.
        Assert.Equal(Level.Warn, launcher.settingInfo!.logLevel);
        Assert.True(launcher.settingInfo.bundleMode);
        Assert.Equal(3, launcher.settingInfo.packType);
        // Canvas is inactive, so this also requires Find to reach objects that are switched off.
        Assert.Equal("Bar", launcher.childSeenInAwake);
        var bar = SceneObject.FindInScene("GameStart/Canvas/Bar")!;
        Assert.Equal(new System.Numerics.Vector2(300, 40), bar.Size);
        // The file gives two numbers for the scale; the third must become 1.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), bar.LocalScale);
        // Bar sets no active flag of its own and is inactive only through Canvas.
        Assert.False(bar.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives the JSON, the start of the expected path and a word the message must contain.
    /// The path leads to the faulty spot itself, even inside a field's value, as for bundelMode.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "NoSuchComponent" } ] } ] }""", "$.objects[0].components[0].type", "NoSuchComponent")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Launcher", "fields": { "colour": 1 } } ] } ] }""", "$.objects[0].components[0].fields.colour", "colour")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Launcher", "fields": { "settingInfo": { "bundelMode": true } } } ] } ] }""", "$.objects[0].components[0].fields.settingInfo.bundelMode", "bundelMode")]
    [InlineData("""{ "objects": [ { "name": "a", "children": [ { "nmae": "b" } ] } ] }""", "$.objects[0].children[0].nmae", "unknown key")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Launcher", "fields": { "title": 5 } } ] } ] }""", "$.objects[0].components[0].fields.title", "title")]
    [InlineData("""{ "objects": [ { "name": "a", "size": [1] } ] }""", "$.objects[0].size", "numbers")]
    [InlineData("""{ "objects": [ """, "$", "not valid JSON")]
    public void A_bad_scene_file_is_a_clear_error_naming_the_file_and_the_path_and_builds_nothing(string json, string expectedPath, string expectedWord)
    {
        // A successful load would drop this object, so finding it alive and as the only root
        // afterwards proves that the file was rejected before the scene was touched.
        var existing = new SceneObject("existing");
        var path = Write(json);

        var error = Assert.Throws<SceneFileException>(() => Scene.LoadFile(path));

        Assert.StartsWith(path + ": ", error.Message);
        // Compares only the start, which lets the reader point deeper, for example at one element
        // of an array.
        Assert.StartsWith(expectedPath, error.JsonPath);
        Assert.Contains(expectedWord, error.Message);
        Assert.True(EngineObject.IsAlive(existing));
        Assert.Single(Scene.Roots);
    }

    [Fact]
    public void A_description_can_be_instantiated_twice_without_sharing_field_values()
    {
        var description = SceneFile.Parse("""{ "objects": [ { "name": "a", "components": [ { "type": "Launcher", "fields": { "settingInfo": { "packType": 1 } } } ] } ] }""", "template");
        var first = SceneFile.Instantiate(description, null)[0].GetComponent<Launcher>()!;
        var second = SceneFile.Instantiate(description, null)[0].GetComponent<Launcher>()!;
        // With a shared Settings object, a change made through one instance would show up in the
        // other.
        Assert.NotSame(first.settingInfo, second.settingInfo);
    }
}
