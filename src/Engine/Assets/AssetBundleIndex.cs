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

    public static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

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
    public static IReadOnlyList<AssetBundleEntry> Parse(byte[] json)
    {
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
            var entry = archive.GetEntry(asset.Entry)
                ?? throw new InvalidDataException($"\"{EntryName}\" names the missing entry \"{asset.Entry}\" for {asset.Name}");
            ZipEntryReader.CheckClaims(entry, archiveLength);
        }
    }

    private static List<AssetBundleEntry> ParseEntries(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("assets", out var assets)
            || assets.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"\"{EntryName}\" must be an object with an \"assets\" list");
        }

        var entries = new List<AssetBundleEntry>();
        foreach (var item in assets.EnumerateArray())
        {
            var name = RequiredText(item, "name");
            var kindText = RequiredText(item, "kind");
            if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind) || KindName(kind) != kindText)
            {
                throw new InvalidDataException($"\"{EntryName}\": {name} has the unknown kind \"{kindText}\"");
            }

            string? typeName = null;
            if (kind == AssetKind.Data)
            {
                typeName = RequiredText(item, "type");
            }

            entries.Add(new AssetBundleEntry(name, kind, RequiredText(item, "entry"), typeName));
        }

        return entries;
    }

    private static string RequiredText(JsonElement item, string key)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty(key, out var value)
            || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            throw new InvalidDataException($"\"{EntryName}\": every asset needs a text \"{key}\"");
        }

        return value.GetString()!;
    }
}
