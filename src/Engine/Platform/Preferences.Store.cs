using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Engine;

public static partial class Preferences
{
    /// <summary>
    /// What the preferences store holds, and its file: {"Ints":{...},"Strings":{...}}, the serializer's form of this class.
    /// The usual file is read and every file written with the JSON reader and writer directly, byte for byte as the
    /// serializer does, so a start needs none of the generic code the serializer compiles at run time.
    /// </summary>
    private sealed class Store
    {
        public Dictionary<string, int> Ints { get; set; } = [];

        public Dictionary<string, string> Strings { get; set; } = [];

        /// <summary>
        /// Reads a store in the form <see cref="WriteTo"/> gives; any other text is declined, for the serializer to read
        /// or report as it always has.
        /// </summary>
        public static bool TryParse(string text, [NotNullWhen(true)] out Store? store)
        {
            store = null;
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
            var read = new Store();
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                {
                    return false;
                }

                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (reader.ValueTextEquals("Ints"u8) && TryReadInts(ref reader, out var ints))
                    {
                        read.Ints = ints;
                    }
                    else if (reader.ValueTextEquals("Strings"u8) && TryReadStrings(ref reader, out var strings))
                    {
                        read.Strings = strings;
                    }
                    else
                    {
                        return false;
                    }
                }

                if (reader.Read())
                {
                    return false;
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // Malformed JSON or an unreadable text: declined, and the serializer reports it when it reads the text.
                return false;
            }

            store = read;
            return true;
        }

        public void WriteTo(Stream stream)
        {
            using var writer = new Utf8JsonWriter(stream);
            writer.WriteStartObject();
            writer.WriteStartObject(nameof(Ints));
            foreach (var entry in Ints)
            {
                writer.WriteNumber(entry.Key, entry.Value);
            }

            writer.WriteEndObject();
            writer.WriteStartObject(nameof(Strings));
            foreach (var entry in Strings)
            {
                writer.WriteString(entry.Key, entry.Value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        private static bool TryReadInts(ref Utf8JsonReader reader, out Dictionary<string, int> ints)
        {
            ints = [];
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value))
                {
                    return false;
                }

                ints[key] = value;
            }

            return true;
        }

        private static bool TryReadStrings(ref Utf8JsonReader reader, out Dictionary<string, string> strings)
        {
            strings = [];
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                {
                    return false;
                }

                strings[key] = reader.GetString()!;
            }

            return true;
        }
    }
}
