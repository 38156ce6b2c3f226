/*
 * Shows one reusable banner announcing a new version. Show looks the banner up in the scene by its
 * path and builds it only when none is found, so a repeated call replaces the text instead of
 * stacking a second banner.
 */
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>The desktop's stand-in for the store page of a new application version: a banner over the screen.</summary>
internal static class UpdateApkNotice
{
    public const string ObjectName = "UpdateApkNotice";

    public static Text Show(string url, string versionName)
    {
        var text = Find() ?? Build();
        text.text = $"New version {versionName}\n{url}";
        return text;
    }

    private static Text? Find()
    {
        // The path must match the three object names given in Build, or each Show would add
        // another banner.
        var text = SceneObject.FindInScene(ObjectName + "/Panel/Text")?.GetComponent<Text>();
        return EngineObject.IsAlive(text) ? text : null;
    }

    private static Text Build()
    {
        var root = new SceneObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;

        var panel = new SceneObject("Panel", root) { Size = new Vector2(1000f, 360f) };
        panel.AddComponent<Image>().color = new Color(0.08f, 0.08f, 0.12f, 0.92f);

        var label = new SceneObject("Text", panel) { Size = new Vector2(960f, 320f) };
        var text = label.AddComponent<Text>();
        text.fontSize = 40;
        text.raycastTarget = false;
        return text;
    }
}
