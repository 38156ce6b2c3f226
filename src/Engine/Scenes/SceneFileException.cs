namespace Engine;

/// <summary>A scene file that cannot be loaded; the message names the file and the place in it.</summary>
public sealed class SceneFileException(string file, string jsonPath, string problem, Exception? inner = null)
    : Exception($"{file}: {jsonPath}: {problem}", inner)
{
    public string File { get; } = file;

    public string JsonPath { get; } = jsonPath;
}
