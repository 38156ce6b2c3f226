using System.Text.Json;
using System.Text.Json.Serialization;

namespace ResUpdate;

/// <summary>Reads a file name as the string already read for the same name while <see cref="SharedNames"/> is open; writes it as any string.</summary>
internal sealed class SharedNameConverter : JsonConverter<string>
{
    // Names longer than this are read as plain strings and shared afterwards.
    private const int MaxStackChars = 256;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var shared = SharedNames.Current;
        if (shared == null || reader.TokenType != JsonTokenType.String)
        {
            return reader.GetString();
        }

        var utf8Length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (utf8Length <= MaxStackChars)
        {
            Span<char> text = stackalloc char[MaxStackChars];
            var length = reader.CopyString(text);
            if (shared.Find(text[..length]) is { } known)
            {
                return known;
            }
        }

        return shared.Add(reader.GetString()!);
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
