/*
 * Checks that a scene file's builtinSprite field is resolved to a PNG of that name in the built-in
 * resource directory, and that an unknown name leaves the sprite null and logs a warning.
 */
using Tests.Shared;
using Engine;

namespace Engine.Tests.UI;

public sealed class BuiltinSpriteTests : Sandbox
{
    [Fact]
    public void A_scene_file_gives_an_image_a_shipped_picture_by_name_and_a_missing_one_is_reported()
    {
        var builtin = Path.Combine(TempDir, "builtin");
        Directory.CreateDirectory(builtin);
        File.WriteAllBytes(Path.Combine(builtin, "backdrop.png"), TinyPng());
        // The directory is set before the scene is instantiated, because the names are looked up
        // there while the fields are applied.
        BuiltinResources.Directory = builtin;

        SceneFile.Instantiate(SceneFile.Parse("""
            { "objects": [ { "name": "BG", "components": [ { "type": "Image", "fields": { "builtinSprite": "backdrop" } } ] },
                           { "name": "Other", "components": [ { "type": "Image", "fields": { "builtinSprite": "missing" } } ] } ] }
            """, "scene"), parent: null);

        // A width of 1 matches the tiny PNG written above, so the picture was really decoded.
        Assert.Equal(1, SceneObject.FindInScene("BG")!.GetComponent<Image>()!.sprite!.Texture.Width);
        Assert.Null(SceneObject.FindInScene("Other")!.GetComponent<Image>()!.sprite);
        Assert.Contains(LogCapture.Messages(LogType.Warning), m => m.Contains("\"missing\"", StringComparison.Ordinal));
    }

    /// <summary>A 1 x 1 opaque red PNG.</summary>
    private static byte[] TinyPng() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
}
