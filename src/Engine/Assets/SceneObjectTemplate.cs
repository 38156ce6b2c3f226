using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A stored tree of scene objects with their components, in the scene file format with exactly one
/// root object. Component types are resolved when it is first instantiated, since the code that
/// defines them may load after the bundle.
/// </summary>
public sealed class SceneObjectTemplate : Asset
{
    private SceneDescription? _description;

    private SceneObjectTemplate(string name, string json)
    {
        Name = name;
        Json = json;
    }

    public string Json { get; private set; }

    /// <summary>Checks the outline (one root object); the full check happens on the first instantiation.</summary>
    public static SceneObjectTemplate Parse(string name, byte[] json)
    {
        var text = Encoding.UTF8.GetString(json);
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("objects", out var objects)
                || objects.ValueKind != JsonValueKind.Array
                || objects.GetArrayLength() != 1)
            {
                throw new InvalidDataException($"template {name}: an object with an \"objects\" list holding one root object is expected");
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"template {name}: {e.Message}", e);
        }

        return new SceneObjectTemplate(name, text);
    }

    /// <summary>Builds a new copy of the tree under <paramref name="parent"/> (a scene root when null).</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"template {Name} has been unloaded");
        }

        _description ??= SceneFile.Parse(Json, "template " + Name);
        return SceneFile.Instantiate(_description, parent)[0];
    }

    protected override void OnUnload()
    {
        Json = "";
        _description = null;
    }
}
