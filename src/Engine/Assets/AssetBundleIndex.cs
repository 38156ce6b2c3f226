/*
 * Converts between a list of bundle entries and the JSON bytes of a bundle's index. Writing emits
 * the entries in list order; parsing walks the bytes once, checks the fields of each asset and
 * never touches the archive. Whether the named ZIP entries exist is a second step, so a caller
 * that parses by itself must run the check afterwards, as the archive class does with the real
 * file length. Both directions share one table of kind names, which keeps written kinds readable.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The index entry "index.json" of a bundle archive:
/// {"assets":[{"name":"Language","kind":"text","entry":"Language.txt"}, ...]}.
/// </summary>
public static class AssetBundleIndex
{
    public const string EntryName = "index.json";

    /// <summary>
    /// Indexed by the numeric kind, which works only while the enum's values run from 0 without
    /// gaps or duplicates. AudioMixer becomes "audiomixer".
    /// </summary>
    private static readonly string[] KindNames = Enum.GetValues<AssetKind>().Select(k => k.ToString().ToLowerInvariant()).ToArray();
    /// <summary>
    /// Must stay below KindNames: static initialisers run in textual order, and this one reads that
    /// array. The ordinal comparison accepts "text" but not "Text".
    /// </summary>
    private static readonly Dictionary<string, AssetKind> KindsByName = Enum.GetValues<AssetKind>().ToDictionary(k => KindNames[(int)k], StringComparer.Ordinal);

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so one comparison covers both ends
    /// of the range.
    /// </summary>
    public static string KindName(AssetKind kind) => (uint)kind < (uint)KindNames.Length ? KindNames[(int)kind] : kind.ToString().ToLowerInvariant();

    public static byte[] Write(IReadOnlyList<AssetBundleEntry> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("assets");
            foreach (var entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("name", entry.Name);
                writer.WriteString("kind", KindName(entry.Kind));
                writer.WriteString("entry", entry.Entry);
                if (entry.TypeName is not null)
                {
                    writer.WriteString("type", entry.TypeName);
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        // The writer's scope has to end first, because disposing it flushes the last JSON into the
        // buffer.
        return buffer.ToArray();
    }

    /// <summary>Reads and checks the index; anything malformed is an <see cref="InvalidDataException"/>.</summary>
    public static IReadOnlyList<AssetBundleEntry> Read(ZipArchive archive)
    {
        var indexEntry = archive.GetEntry(EntryName) ?? throw new InvalidDataException($"no \"{EntryName}\" entry");
        var entries = Parse(ZipEntryReader.Read(indexEntry, long.MaxValue));
        Check(archive, entries, long.MaxValue);
        return entries;
    }

    /// <summary>Parses the index's bytes; anything malformed is an <see cref="InvalidDataException"/>.</summary>
    public static IReadOnlyList<AssetBundleEntry> Parse(ReadOnlySpan<byte> json)
    {
        // Bundle opening catches InvalidDataException, not the reader's own exceptions, so those
        // are converted here. An InvalidDataException from the field checks passes through
        // unchanged.
        try
        {
            return ParseEntries(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"\"{EntryName}\" is malformed: {e.Message}", e);
        }
    }

    /// <summary>Every entry the index names must exist and claim no more than the archive's length can hold.</summary>
    internal static void Check(ZipArchive archive, IReadOnlyList<AssetBundleEntry> entries, long archiveLength)
    {
        foreach (var asset in entries)
        {
            // Several assets may share one entry, as a texture and its sprite do; it is then
            // looked up once for each.
            var entry = archive.GetEntry(asset.Entry)
                ?? throw new InvalidDataException($"\"{EntryName}\" names the missing entry \"{asset.Entry}\" for {asset.Name}");
            ZipEntryReader.CheckClaims(entry, archiveLength);
        }
    }

    // One pass of a reader over the bytes, without a document: the index is read on every open.
    private static List<AssetBundleEntry> ParseEntries(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        List<AssetBundleEntry>? entries = null;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw NoAssetList();
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isAssets = reader.ValueTextEquals("assets"u8);
            reader.Read();
            if (!isAssets)
            {
                // Moves to the closing token of an object or array and stays put on a plain value,
                // so the next Read reaches the next key either way.
                reader.Skip();
                continue;
            }

            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw NoAssetList();
            }

            // A repeated "assets" counts as its last occurrence.
            entries = [];
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                entries.Add(ReadAsset(ref reader));
            }
        }

        // Reads past the root's end, so bytes after it are malformed as they were with a document.
        if (reader.Read())
        {
            throw new JsonException("bytes after the end of the index");
        }

        // An empty list is valid; only an index without the "assets" key fails here.
        return entries ?? throw NoAssetList();
    }

    /// <summary>
    /// The reader is a struct, passed by ref so that the caller's position advances too. It must
    /// end on the asset's last token, or the caller's loop would lose its place.
    /// </summary>
    private static AssetBundleEntry ReadAsset(ref Utf8JsonReader reader)
    {
        string? name = null, kindText = null, entry = null, typeName = null;
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.ValueTextEquals("name"u8) ? 0 : reader.ValueTextEquals("kind"u8) ? 1
                    : reader.ValueTextEquals("entry"u8) ? 2 : reader.ValueTextEquals("type"u8) ? 3 : -1;
                reader.Read();

                // The last occurrence of a key counts; one that is not a text leaves the key missing.
                var text = key >= 0 && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                // For "name":{"x":1} the text is null and this steps over the nested object, whose
                // keys would otherwise be taken for the asset's.
                reader.Skip();
                switch (key)
                {
                    case 0: name = text; break;
                    case 1: kindText = text; break;
                    case 2: entry = text; break;
                    case 3: typeName = text; break;
                }
            }
        }
        else
        {
            // An element such as 5 or [1] is passed over whole, then fails below for want of a
            // name.
            reader.Skip();
        }

        Required(name, "name");
        Required(kindText, "kind");
        if (!KindsByName.TryGetValue(kindText!, out var kind))
        {
            throw new InvalidDataException($"\"{EntryName}\": {name} has the unknown kind \"{kindText}\"");
        }

        if (kind == AssetKind.Data)
        {
            Required(typeName, "type");
        }
        else
        {
            // Only data assets keep a type; one given for another kind is dropped without an
            // error.
            typeName = null;
        }

        Required(entry, "entry");
        return new AssetBundleEntry(name!, kind, entry!, typeName);
    }

    private static InvalidDataException NoAssetList() => new($"\"{EntryName}\" must be an object with an \"assets\" list");

    /// <summary>
    /// An empty text counts as missing, just like null.
    /// </summary>
    private static void Required(string? value, string key)
    {
        if (string.IsNullOrEmpty(value))
        {
            throw new InvalidDataException($"\"{EntryName}\": every asset needs a text \"{key}\"");
        }
    }
}
