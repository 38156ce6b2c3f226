using System.Text.Json;

namespace ResUpdate;

/// <summary>
/// The release an install replaced, kept until the new one is confirmed: the installed files the install
/// replaced or removed, its manifest and its version record, moved (never copied) into a folder under the
/// persistent resource directory, and the names the install added where that release had nothing. While
/// the folder's record exists the installed release is unconfirmed. A previous release that is the shipped
/// one is kept as nothing: restoring it deletes what the install added.
/// </summary>
public sealed class ReleaseHolding
{
    public const string FolderName = "previous";
    public const string RecordName = "hold.json";

    /// <summary>Names this holding apart from one left by an earlier install.</summary>
    public string id = "";

    /// <summary>Installed names moved aside, restored by moving them back.</summary>
    public List<string> held = [];

    /// <summary>Names the install put where the previous release had nothing, deleted on a restore.</summary>
    public List<string> added = [];

    private HashSet<string>? _heldSet;

    public static string FolderPath => AppConst.PersistentDataPath + FolderName + "/";

    private static string RecordPath => FolderPath + RecordName;

    public static bool Exists => File.Exists(RecordPath);

    /// <summary>
    /// What installing <paramref name="plan"/> keeps of the release on the device, worked out before anything
    /// moves. Without a downloaded version record the device runs its shipped release, and nothing is held.
    /// </summary>
    public static ReleaseHolding For(ResourceUpdatePlan plan, IEnumerable<string> moves)
    {
        var root = AppConst.PersistentDataPath;
        var hold = new ReleaseHolding { id = Guid.NewGuid().ToString("N") };
        var keepsFiles = File.Exists(root + AppConst.GameVersionFile);
        foreach (var name in moves.Append(AppConst.GameVersionFile))
        {
            (keepsFiles && File.Exists(root + name) ? hold.held : hold.added).Add(name);
        }

        if (keepsFiles)
        {
            hold.held.AddRange(plan.removals.Where(name => File.Exists(root + name)));
        }

        return hold;
    }

    /// <summary>The holding of the unconfirmed installed release, or none; a record that cannot be read is an error for the caller.</summary>
    public static ReleaseHolding? Read()
    {
        var path = RecordPath;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            return FromJson(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"the kept release's record {path} cannot be read: {e.Message}", e);
        }
    }

    internal static ReleaseHolding FromJson(JsonElement element)
    {
        var hold = new ReleaseHolding { id = element.GetProperty("id").GetString() ?? "" };
        UpdateJournal.ReadNames(element.GetProperty("held"), hold.held);
        UpdateJournal.ReadNames(element.GetProperty("added"), hold.added);
        return hold;
    }

    internal void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("id", id);
        UpdateJournal.WriteNames(writer, "held", held);
        UpdateJournal.WriteNames(writer, "added", added);
        writer.WriteEndObject();
    }

    /// <summary>
    /// First step of the install: a holding of an earlier install, or a folder left without its record, goes
    /// (the release being replaced is the previous one now), then this holding's record is written whole.
    /// </summary>
    internal void Begin()
    {
        var folder = FolderPath;
        if (ReadIdOrNull() == id)
        {
            return;
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        FileUtil.ReplaceDurably(RecordPath, stream =>
        {
            using var writer = new Utf8JsonWriter(stream);
            WriteJson(writer);
        });
    }

    /// <summary>True when the installed copy of <paramref name="name"/> belongs to the previous release and is kept.</summary>
    internal bool Holds(string name)
    {
        _heldSet ??= [.. held];
        return _heldSet.Contains(name);
    }

    /// <summary>Keeps the installed copy of <paramref name="name"/> when this holding holds it (see <see cref="Keep"/>).</summary>
    internal void KeepIfHeld(string name)
    {
        if (Holds(name))
        {
            Keep(name);
        }
    }

    /// <summary>
    /// Moves the installed copy of a held name aside before the install replaces or removes it. The caller asks
    /// only while the replacement still waits (or the removal is still to come): a replay after the move in
    /// must not take the new copy for the old one. A copy already kept stays.
    /// </summary>
    internal void Keep(string name)
    {
        var kept = FolderPath + name;
        if (File.Exists(kept))
        {
            return;
        }

        var installed = AppConst.PersistentDataPath + name;
        try
        {
            File.Move(installed, kept);
        }
        catch (DirectoryNotFoundException) when (File.Exists(installed))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.Move(installed, kept);
        }
        catch (FileNotFoundException)
        {
            // Nothing installed under the name any more: removed before the interruption.
        }
    }

    /// <summary>The new release is confirmed: the kept one is no longer needed.</summary>
    public static void Discard()
    {
        var folder = FolderPath;
        if (!Directory.Exists(folder))
        {
            return;
        }

        // The record goes first, so a crash half-way leaves a folder without one, which the next install clears.
        File.Delete(RecordPath);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A folder whose record is gone is what an interrupted <see cref="Discard"/> left: it goes.</summary>
    public static void ClearLeftover()
    {
        var folder = FolderPath;
        if (!File.Exists(RecordPath) && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // An unreadable record names no holding of this install: Begin then replaces the folder with a whole one.
    private static string? ReadIdOrNull()
    {
        try
        {
            return Read()?.id;
        }
        catch (InvalidDataException e)
        {
            Engine.Log.Warning($"The kept release's record is replaced: {e.Message}");
            return null;
        }
    }
}
