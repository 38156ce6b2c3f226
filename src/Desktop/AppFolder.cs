namespace Desktop;

/// <summary>
/// A game as the host runs it: a folder holding the start scene, the streaming assets, the built-in
/// resources and, for the mode without bundles, the resource sources and the game's code modules.
/// </summary>
public sealed record AppFolder(string Root)
{
    public string StartScene => Path.Combine(Root, "Scenes", "Start.scene.json");

    public string StreamingAssets => Path.Combine(Root, "StreamingAssets");

    public string BuiltinResources => Path.Combine(Root, "BuiltinResources");

    /// <summary>Code modules that an editor would have loaded already; taken only without bundles.</summary>
    public string GameCode => Path.Combine(Root, "GameCode");

    /// <summary>
    /// The folder named on the command line; else the one whose Scenes/ holds the scene named; else the
    /// executable's own, where a shipped game sits beside the host.
    /// </summary>
    public static AppFolder Of(DesktopOptions options)
    {
        var sceneFolder = options.SceneFile is { } scene ? Path.GetDirectoryName(scene) : null;
        var holding = sceneFolder != null && Path.GetFileName(sceneFolder) == "Scenes" ? Path.GetDirectoryName(sceneFolder) : null;
        return new(Path.TrimEndingDirectorySeparator(options.AppDirectory ?? holding ?? AppContext.BaseDirectory));
    }
}
