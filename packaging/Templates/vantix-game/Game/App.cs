/*
 * Builds a single welcome screen, a dark canvas with a logo, a greeting from the language table
 * and the version, then sets the launcher's progress to 1. Launch does it all in one pass, and the
 * canvas object is the parent of the rest. Positions count from the parent's centre with y down,
 * so the logo at -240 sits above the greeting at 120.
 */
using System.Numerics;
using Engine;

/// <summary>The game code module's entry, called by the launcher once the resources are up to date.</summary>
public static class App
{
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    public static void Launch()
    {
        BaseLogger.Log("App.Launch");
        var root = new SceneObject("GameCanvas") { Size = ReferenceResolution };
        root.AddComponent<Canvas>().referenceResolution = ReferenceResolution;
        root.AddComponent<Image>().color = Color.FromBytes(11, 15, 25);

        var logo = new SceneObject("Logo", root) { LocalPosition = new Vector2(0f, -240f), Size = new Vector2(320f, 320f) }.AddComponent<Image>();
        BaseUtil.LoadSprite("logo", logo);

        var welcome = new SceneObject("Welcome", root) { LocalPosition = new Vector2(0f, 120f), Size = new Vector2(1000f, 120f) }.AddComponent<Text>();
        welcome.fontSize = 64;
        welcome.color = Color.white;
        welcome.text = LanguageManager.Instance.GetText("GAME_WELCOME", 0) ?? "";

        // The reference bottom edge is at 1920 / 2 = 960; this label ends at 860 + 30 = 890.
        var version = new SceneObject("Version", root) { LocalPosition = new Vector2(0f, 860f), Size = new Vector2(1000f, 60f) }.AddComponent<Text>();
        version.fontSize = 36;
        version.color = Color.white;
        version.text = "v" + VersionManager.Instance.GetVersionInfo("version");
        BaseLogger.Log($"MyGame shows \"{welcome.text}\" ({version.text})");

        // The game is on screen now; the launcher's loading screen can go.
        SceneObject.FindInScene("GameStart")?.GetComponent<GameSettings>()?.SetProgress(1);
    }
}
