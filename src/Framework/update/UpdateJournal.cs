using System.Text.Json;

namespace ResUpdate;

/// <summary>
/// What installing one update pass does, written before the first file moves: the files to move from the
/// download directory, the installed files to remove and the version record to save. While the journal
/// exists the install is unfinished, and replaying it (every step may run twice) completes it.
/// </summary>
public sealed class UpdateJournal
{
    public const string FileName = "update.journal";

    public string record = "";

    /// <summary>The signed release's statement, saved with the record; none for an application without a key.</summary>
    public string? statement;
    public List<string> moves = [];
    public List<string> removals = [];

    /// <summary>What the install keeps of the release it replaces; absent in journals of installs that keep nothing.</summary>
    public ReleaseHolding? hold;

    public static string FilePath => AppConst.PersistentDataPath + FileName;

    public static bool Exists => File.Exists(FilePath);

    /// <summary>Written aside, flushed to the disk and renamed, so a journal is either whole or absent.</summary>
    public void Write() => FileUtil.ReplaceDurably(FilePath, stream =>
    {
        using var writer = new Utf8JsonWriter(stream);
        writer.WriteStartObject();
        writer.WriteString("record", record);
        if (statement is not null)
        {
            writer.WriteString("statement", statement);
        }

        WriteNames(writer, "moves", moves);
        WriteNames(writer, "removals", removals);
        if (hold != null)
        {
            writer.WritePropertyName("hold");
            hold.WriteJson(writer);
        }

        writer.WriteEndObject();
    });

    /// <summary>The pending journal, or none; one that is not a journal of this system is an error for the caller.</summary>
    public static UpdateJournal? Read()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            var journal = new UpdateJournal
            {
                record = root.GetProperty("record").GetString() ?? "",
                statement = root.TryGetProperty("statement", out var statement) ? statement.GetString() : null,
            };
            ReadNames(root.GetProperty("moves"), journal.moves);
            ReadNames(root.GetProperty("removals"), journal.removals);
            if (root.TryGetProperty("hold", out var hold))
            {
                journal.hold = ReleaseHolding.FromJson(hold);
            }

            return journal;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"the update journal {path} cannot be read: {e.Message}", e);
        }
    }

    public static void Delete() => File.Delete(FilePath);

    internal static void WriteNames(Utf8JsonWriter writer, string key, List<string> names)
    {
        writer.WriteStartArray(key);
        foreach (var name in names)
        {
            writer.WriteStringValue(name);
        }

        writer.WriteEndArray();
    }

    internal static void ReadNames(JsonElement array, List<string> names)
    {
        foreach (var item in array.EnumerateArray())
        {
            var name = item.GetString() ?? "";
            if (!ResourceName.IsValid(name))
            {
                throw new InvalidOperationException($"the name \"{name}\" leaves the resource directory");
            }

            names.Add(name);
        }
    }
}
