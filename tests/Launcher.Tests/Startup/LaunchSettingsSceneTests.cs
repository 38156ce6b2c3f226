/*
 * Puts one bad value at a time into the launch settings of the sample's start scene and parses the
 * result. Each parse must throw a SceneFileException whose message leads to the faulty place. The
 * scene text is parsed afresh in each test, so no edit reaches another case.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Launcher.Tests.Startup;

/// <summary>The start scene's launch settings with unknown or ill-typed entries: a clear error naming the file and the place, and no launcher.</summary>
public sealed class LaunchSettingsSceneTests : StartupTestBase
{
    /// <summary>
    /// Each value is JSON text: "\"2\"" is a string and "1e99" a number. The key isUpdat does not
    /// exist in the settings, so setting it adds an unknown entry.
    /// </summary>
    [Theory]
    [InlineData("bundleMode", "\"yes\"")]
    [InlineData("bundleMode", "1")]
    [InlineData("logLevel", "\"Loud\"")]
    [InlineData("packType", "1e99")]
    [InlineData("packType", "2.5")]
    [InlineData("channelType", "\"2\"")]
    [InlineData("channelType", "null")]
    [InlineData("isUpdat", "true")]
    [InlineData("isSDK", "[true]")]
    public void A_bad_launch_setting_is_named_with_its_place_and_builds_no_launcher(string key, string value)
    {
        var scene = JsonNode.Parse(Release.StartScene)!.AsObject();
        // The settings belong to the first component of the first object; a scene with another
        // order would break this path.
        var settings = scene["objects"]![0]!["components"]![0]!["fields"]!["settingInfo"]!.AsObject();
        // For the text "null" Parse returns a null reference, which is stored as a JSON null, so
        // the key stays present.
        settings[key] = JsonNode.Parse(value);

        var error = Assert.Throws<SceneFileException>(() => SceneFile.Parse(scene.ToJsonString(), "Start.scene.json"));

        Assert.Contains("Start.scene.json", error.Message);
        Assert.Contains("settingInfo." + key, error.Message);
        // The failed parse must not leave a half-built scene with its settings component behind.
        Assert.Null(Scene.FindFirstObjectOfType<GameSettings>());
    }

    [Theory]
    [InlineData("5")]
    [InlineData("\"settings\"")]
    [InlineData("[]")]
    public void Launch_settings_that_are_not_an_object_are_named(string value)
    {
        var scene = JsonNode.Parse(Release.StartScene)!.AsObject();
        scene["objects"]![0]!["components"]![0]!["fields"]!["settingInfo"] = JsonNode.Parse(value);

        var error = Assert.Throws<SceneFileException>(() => SceneFile.Parse(scene.ToJsonString(), "Start.scene.json"));

        // The whole value is wrong here, so the message can name only the field and no key below
        // it.
        Assert.Contains("settingInfo", error.Message);
    }
}
