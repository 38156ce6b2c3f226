using System.Text.Json;

namespace Engine;

/// <summary>A stored tree of scene objects with their components, instantiated on demand.</summary>
public sealed class SceneObjectTemplate : Asset
{
    private SceneObjectTemplate(string name, byte[] json)
    {
        Name = name;
        Json = json;
    }

    /// <summary>The tree, in the scene file format.</summary>
    public byte[] Json { get; private set; }

    public static SceneObjectTemplate Parse(string name, byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"template {name}: a JSON object is expected");
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"template {name}: {e.Message}", e);
        }

        return new SceneObjectTemplate(name, json);
    }

    protected override void OnUnload() => Json = [];
}
