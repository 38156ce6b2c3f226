using System.Globalization;
using System.Text.Json;

namespace ResUpdate;

/// <summary>One patch of a release: it turns the copy of <c>fileName</c> whose CRC text is <c>fromCrc</c> into the release's copy.</summary>
public sealed record PatchEntry(string fileName, string fromCrc, string toCrc, string patchName, string patchCrc, long patchSize);

/// <summary>
/// The patch index ("patches.json" beside the manifest): which patches a release offers. It is not listed
/// in the manifest, so an application that knows nothing of patches never fetches it.
/// </summary>
public static class PatchIndex
{
    public const string FileName = "patches.json";
    public const string PatchFolder = "patches/";
    public const string PatchExtension = ".patch";

    /// <summary>Where the patch from the copy with <paramref name="fromCrc"/> to the release's copy of <paramref name="fileName"/> lives.</summary>
    public static string PatchName(string fileName, string fromCrc) => PatchFolder + fileName + "." + fromCrc + PatchExtension;

    public static void Write(string path, IEnumerable<PatchEntry> entries)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteStartArray("patches");
        foreach (var entry in entries)
        {
            writer.WriteStartObject();
            writer.WriteString(nameof(entry.fileName), entry.fileName);
            writer.WriteString(nameof(entry.fromCrc), entry.fromCrc);
            writer.WriteString(nameof(entry.toCrc), entry.toCrc);
            writer.WriteString(nameof(entry.patchName), entry.patchName);
            writer.WriteString(nameof(entry.patchCrc), entry.patchCrc);
            writer.WriteNumber(nameof(entry.patchSize), entry.patchSize);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// The entries of an index text. An entry whose names leave the resource directory, whose CRC texts are
    /// not CRC values or whose size is not positive is refused and named in <paramref name="refused"/>;
    /// a text that is no index at all raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static List<PatchEntry> Parse(string json, List<string> refused)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the patch index is not JSON: " + e.Message, e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("patches", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("the patch index has no \"patches\" list");
            }

            var entries = new List<PatchEntry>();
            foreach (var item in list.EnumerateArray())
            {
                if (ReadEntry(item) is { } entry)
                {
                    entries.Add(entry);
                }
                else
                {
                    refused.Add(item.GetRawText());
                }
            }

            return entries;
        }
    }

    private static PatchEntry? ReadEntry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var fileName = Text(item, nameof(PatchEntry.fileName));
        var fromCrc = Text(item, nameof(PatchEntry.fromCrc));
        var toCrc = Text(item, nameof(PatchEntry.toCrc));
        var patchName = Text(item, nameof(PatchEntry.patchName));
        var patchCrc = Text(item, nameof(PatchEntry.patchCrc));
        var hasSize = item.TryGetProperty(nameof(PatchEntry.patchSize), out var sizeValue)
            && sizeValue.ValueKind == JsonValueKind.Number
            && sizeValue.TryGetInt64(out _);
        if (fileName is null || fromCrc is null || toCrc is null || patchName is null || patchCrc is null || !hasSize)
        {
            return null;
        }

        var patchSize = sizeValue.GetInt64();
        var valid = ResourceName.IsValid(fileName)
            && ResourceName.IsValid(patchName)
            && patchName.StartsWith(PatchFolder, StringComparison.Ordinal)
            && IsCrcValue(fromCrc) && IsCrcValue(toCrc) && IsCrcValue(patchCrc)
            && patchSize > 0;
        return valid ? new PatchEntry(fileName, fromCrc, toCrc, patchName, patchCrc, patchSize) : null;
    }

    private static string? Text(JsonElement item, string key) =>
        item.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    // A patch is only ever taken from, checked against and aimed at a real checksum; "-" or "" would skip a check.
    private static bool IsCrcValue(string text) =>
        text.Length > 0 && text.All(char.IsAsciiDigit) && uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);
}
