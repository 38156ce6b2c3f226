/*
 * Reads the optional update rules from a JSON file and hands them on only when every part has the
 * expected shape. Read loads and parses the text, Check looks at the top-level keys, and the two
 * values go to CheckEntries and CheckProcess. The first problem found ends the reading with an
 * UpdateRulesException that names the file and, within the list, the position. The builder later
 * writes the accepted values into the version record without checking them again.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Pack.Build;

/// <summary>
/// The forced-update rows and the banner text a release's version record carries, read from a file:
/// <code>
/// { "forceUpdateVersion": [ { "desc": "2.0", "url": "https://...", "process": [[0, -1, 8, 10]] } ],
///   "process": "1001_2_5#1002_2_6" }
/// </code>
/// A row is [pid or 0, pack type or negative, shipped build below, server build from]; a "process"
/// entry is pid_packType_banner. Only what the launcher's version check reads is accepted.
/// </summary>
public sealed partial record UpdateRules(JsonArray? ForceUpdateVersion, string? Process)
{
    /// <summary>
    /// Both lists are matched exactly, case included, and an unlisted key is an error, so a
    /// misspelled key is reported and not silently ignored.
    /// </summary>
    private static readonly string[] Keys = ["forceUpdateVersion", "process"];
    private static readonly string[] EntryKeys = ["desc", "url", "process"];

    // A key given twice would leave which one counts to the reader.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    public static UpdateRules Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UpdateRulesException($"update rules {path}: cannot be read: {e.Message}");
        }

        // Texts are decoded only when read, so a lone surrogate escape surfaces during the checks, not at parsing.
        try
        {
            return Check(JsonNode.Parse(text, documentOptions: Strict), path);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new UpdateRulesException($"update rules {path}: not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// A file holding just the JSON literal null parses to a null node and is refused here like any
    /// other non-object.
    /// </summary>
    private static UpdateRules Check(JsonNode? root, string path)
    {
        if (root is not JsonObject rules)
        {
            throw new UpdateRulesException($"update rules {path}: an object with \"forceUpdateVersion\" and/or \"process\" is expected");
        }

        if (rules.Select(p => p.Key).FirstOrDefault(k => !Keys.Contains(k)) is { } unknown)
        {
            throw new UpdateRulesException($"update rules {path}: unknown key \"{unknown}\" (known: forceUpdateVersion, process)");
        }

        // An absent key gives null and is allowed, while a key present with the value null reaches
        // its check and is refused.
        var entries = rules.TryGetPropertyValue("forceUpdateVersion", out var list) ? CheckEntries(list, path) : null;
        var process = rules.TryGetPropertyValue("process", out var text) ? CheckProcess(text, path) : null;
        // An empty object ends here. An empty forceUpdateVersion list does not: it counts as given
        // and is written out as an empty list.
        if (entries is null && process is null)
        {
            throw new UpdateRulesException($"update rules {path}: neither \"forceUpdateVersion\" nor \"process\" is given");
        }

        return new UpdateRules(entries, process);
    }

    private static JsonArray CheckEntries(JsonNode? node, string path)
    {
        if (node is not JsonArray entries)
        {
            throw new UpdateRulesException($"update rules {path}: \"forceUpdateVersion\" must be a list of entries");
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var where = $"update rules {path}: forceUpdateVersion[{i}]";
            if (entries[i] is not JsonObject entry)
            {
                throw new UpdateRulesException($"{where}: an entry is an object with \"desc\", \"url\" and \"process\"");
            }

            if (entry.Select(p => p.Key).FirstOrDefault(k => !EntryKeys.Contains(k)) is { } unknown)
            {
                throw new UpdateRulesException($"{where}: unknown key \"{unknown}\" (known: desc, url, process)");
            }

            // The text itself is not needed here; the call is made for its check.
            RequireText(entry, "desc", where);
            var url = RequireText(entry, "url", where);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
            {
                throw new UpdateRulesException($"{where}: \"url\" must be an absolute http or https URL where the new application is obtained");
            }

            // A missing key reads as null, which CheckRows refuses, so each entry must bring at
            // least one row.
            CheckRows(entry["process"], where);
        }

        // The clone has no parent, so the record holds the list alone and not the tree it was
        // parsed from.
        return (JsonArray)entries.DeepClone();
    }

    /// <summary>
    /// A missing key, a value that is not a string and an empty string all fail with the same
    /// message.
    /// </summary>
    private static string RequireText(JsonObject entry, string key, string where) =>
        entry[key] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0
            ? text
            : throw new UpdateRulesException($"{where}: \"{key}\" must be a non-empty text");

    private static void CheckRows(JsonNode? node, string where)
    {
        if (node is not JsonArray { Count: > 0 } rows)
        {
            throw new UpdateRulesException($"{where}: \"process\" must be a list of rows, each four integers [pid, packType, below, from]");
        }

        // [0, -1, 8, 10] passes. [0, -1, 8] has too few numbers, and [0, -1, 8, 2147483648]
        // exceeds the 32-bit range by one. Only shape and range are checked, not how the numbers
        // relate.
        for (var r = 0; r < rows.Count; r++)
        {
            if (rows[r] is not JsonArray { Count: 4 } row || !row.All(IsInt32))
            {
                throw new UpdateRulesException($"{where}.process[{r}]: a row is four 32-bit integers [pid, packType, below, from], not {rows[r]?.ToJsonString() ?? "null"}");
            }
        }
    }

    private static bool IsInt32(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out _);

    private static string CheckProcess(JsonNode? node, string path)
    {
        if (node is not JsonValue value || !value.TryGetValue<string>(out var text))
        {
            throw new UpdateRulesException($"update rules {path}: \"process\" must be a text of entries pid_packType_banner joined by \"#\"");
        }

        // "1001_2_5#1002_2_6" gives two entries of three parts each. An empty text or a trailing
        // "#" yields an empty entry, which has one part and is refused.
        foreach (var entry in text.Split('#'))
        {
            var parts = entry.Split('_');
            // The two tests complement each other: the pattern refuses "+5", which the parser
            // would take, and the parser refuses 2147483648, which fits the pattern but not 32
            // bits.
            if (parts.Length != 3 || !parts.All(p => IntegerPattern().IsMatch(p) && int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
            {
                throw new UpdateRulesException($"update rules {path}: \"process\" entry \"{entry}\" must be three 32-bit integers pid_packType_banner");
            }
        }

        return text;
    }

    [GeneratedRegex(@"^-?\d+$")]
    private static partial Regex IntegerPattern();
}
