using Engine;

namespace Desktop;

/// <summary>
/// What an application folder needs before its start-up can begin: a Scenes/ folder, and a start scene whose
/// "GameStart" object carries the launcher. A scene named with --scene may be any scene and is not checked.
/// </summary>
public static class StartSceneCheck
{
    public const string LauncherObjectName = "GameStart";

    /// <summary>Why the folder cannot be started, or null when it has its Scenes/ folder.</summary>
    public static string? FolderProblem(AppFolder app)
    {
        var scenes = Path.GetDirectoryName(app.StartScene)!;
        return Directory.Exists(scenes)
            ? null
            : $"The application folder {app.Root} has no Scenes/ folder, so it has no start scene (expected {app.StartScene}); name the game's folder with --app.";
    }

    /// <summary>Why the loaded start scene cannot start the game, or null when its launcher is there.</summary>
    public static string? SceneProblem(IReadOnlyList<SceneObject> roots, string sceneFile)
    {
        var launcher = roots.FirstOrDefault(r => r.Name == LauncherObjectName);
        return launcher?.GetComponent<GameSettings>() is not null
            ? null
            : $"The start scene {sceneFile} has no scene object \"{LauncherObjectName}\" with the launcher component GameSettings, so the start-up cannot begin.";
    }
}
