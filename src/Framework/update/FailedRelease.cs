using System.Globalization;
using System.Text.Json;
using Engine;

namespace ResUpdate;

/// <summary>
/// A release that failed to start on this device and was rolled back: its version and manifest CRC (the two
/// that say the server still serves it), why it failed and when. Kept in the preferences store.
/// </summary>
public sealed record FailedRelease(string Version, string ManifestCrc, string Reason, DateTime Time)
{
    /// <summary>Preferences-store key of the last rolled-back release.</summary>
    public const string PreferencesKey = "RELEASE_FAILED";

    /// <summary>The last rollback, or none; a value that is not one reads as none.</summary>
    public static FailedRelease? Last()
    {
        var text = Preferences.GetString(PreferencesKey);
        return text.Length == 0 ? null : Parse(text);
    }

    /// <summary>True when the server's release is this one: the same version and the same manifest.</summary>
    public bool Is(string version, string manifestCrc) => Version == version && ManifestCrc == manifestCrc;

    public void Save() => Preferences.SetString(PreferencesKey, ToJson());

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("version", Version);
            writer.WriteString("crc", ManifestCrc);
            writer.WriteString("reason", Reason);
            writer.WriteString("time", Time.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static FailedRelease? Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            return new FailedRelease(
                root.GetProperty("version").GetString() ?? "",
                root.GetProperty("crc").GetString() ?? "",
                root.GetProperty("reason").GetString() ?? "",
                DateTime.Parse(root.GetProperty("time").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            BaseLogger.Error($"The record of the last rolled-back release cannot be read ({e.Message}); it is not used.", e);
            return null;
        }
    }
}
