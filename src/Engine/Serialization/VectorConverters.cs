/*
 * Converts vectors to and from JSON arrays of bare numbers, so a Vector3 of 1, 2, 3 is [1,2,3].
 * Both converters leave the token work to VectorReading, and only position tells the components
 * apart: X, Y, then Z.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Reads and writes a Vector2 as a list of two numbers.</summary>
public sealed class Vector2Converter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var n = VectorReading.ReadNumbers(ref reader, 2);
        return new Vector2(n[0], n[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
        VectorReading.Write(writer, value.X, value.Y);
}

/// <summary>Reads and writes a Vector3 as a list of three numbers.</summary>
public sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var n = VectorReading.ReadNumbers(ref reader, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        VectorReading.Write(writer, value.X, value.Y, value.Z);
}

internal static class VectorReading
{
    /// <summary>
    /// Passed by ref because the reader is a mutable struct: it enters on the opening bracket and
    /// must leave on the closing one, where the serializer carries on.
    /// </summary>
    public static float[] ReadNumbers(ref Utf8JsonReader reader, int count)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"Expected a list of {count} numbers.");
        }

        var numbers = new List<float>(count);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Throws on a token that is not a number, such as null or a nested list.
            numbers.Add(reader.GetSingle());
        }

        // Checked once the list is read, so [1,2,3] for a Vector2 reports 3, and callers can index
        // freely.
        return numbers.Count == count ? numbers.ToArray() : throw new JsonException($"Expected a list of {count} numbers, got {numbers.Count}.");
    }

    public static void Write(Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        foreach (var v in values)
        {
            // Throws for NaN and infinities, which JSON numbers cannot express.
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }
}
