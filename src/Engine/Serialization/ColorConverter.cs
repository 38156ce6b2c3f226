/*
 * Turns JSON into a Color and back, choosing the form by the first token: a text goes through
 * FromHex, a list is collected number by number. TryFromHex does the hex parsing without throwing,
 * so ColorShape can use it and decline a bad text, while FromHex turns the same failure into a
 * JsonException.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Reads a colour from "#rrggbb" / "#rrggbbaa" or from a list of three or four 0..1 numbers (alpha
/// defaults to opaque); writes the list of four.
/// </summary>
public sealed class ColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return FromHex(reader.GetString()!);
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("A colour is \"#rrggbb\", \"#rrggbbaa\" or a list of 3 or 4 numbers from 0 to 1.");
        }

        var channels = new List<float>(4);
        // Stops on the closing bracket and not past it, which is where the serializer expects a
        // converter to leave the reader.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            channels.Add(reader.GetSingle());
        }

        return channels.Count switch
        {
            3 => new Color(channels[0], channels[1], channels[2]),
            4 => new Color(channels[0], channels[1], channels[2], channels[3]),
            _ => throw new JsonException($"A colour list has 3 or 4 numbers, not {channels.Count}."),
        };
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        VectorReading.Write(writer, value.r, value.g, value.b, value.a);

    private static Color FromHex(string text) => TryFromHex(text, out var color)
        ? color
        : throw new JsonException($"\"{text}\" is not a colour of the form \"#rrggbb\" or \"#rrggbbaa\".");

    internal static bool TryFromHex(string text, out Color color)
    {
        color = default;
        var hex = text.StartsWith('#') ? text[1..] : "";
        // Eight hex digits just fill a uint, so the length check also rules out overflow.
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Makes room for an opaque alpha: "#FF8000" goes from 0xFF8000 to 0xFF8000FF.
            value = (value << 8) | 0xFF;
        }

        // Each cast keeps the low eight bits, so 0xFF8000FF yields FF, 80, 00, FF.
        color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }
}
