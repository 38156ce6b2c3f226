using System.Text.Json;

namespace Engine;

/// <summary>How interface graphics are drawn: the shader name says normal or gray.</summary>
public sealed class Material : Asset
{
    public const string DefaultShader = "default";
    public const string GrayscaleShader = "grayscale";

    public Material(string name, string shader = DefaultShader)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>The material interface graphics use when none is set.</summary>
    public static Material DefaultUI { get; } = new("Default UI Material");

    public string Shader { get; set; }

    public bool IsGrayscale => Shader == GrayscaleShader;

    /// <summary>Reads a material source: a JSON object whose "shader" names the shader.</summary>
    public static Material Parse(string name, byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var shader = DefaultShader;
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"material {name}: a JSON object is expected");
            }

            if (document.RootElement.TryGetProperty("shader", out var value))
            {
                shader = value.GetString() ?? throw new InvalidDataException($"material {name}: \"shader\" must be a text");
            }

            return new Material(name, shader);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"material {name}: {e.Message}", e);
        }
    }
}
