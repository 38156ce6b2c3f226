using System.Collections;
using System.Globalization;

/// <summary>
/// The checks a server version record must pass before the launcher acts on it: whatever it accepts
/// becomes the local record after an update, so a record every later start would choke on is refused.
/// </summary>
public static class ServerVersionRecord
{
    /// <summary>What is wrong with the record, or null when the launcher can use it.</summary>
    public static string? Problem(Dictionary<string, object?> record)
    {
        if (record.GetValueOrDefault("version") is not string version || !IsDottedNumber(version))
        {
            return "\"version\" is missing or not a text of numbers joined by \".\"";
        }

        if (record.GetValueOrDefault("resUrl") is not string resUrl
            || !Uri.TryCreate(resUrl, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https")
            || !resUrl.EndsWith('/'))
        {
            return "\"resUrl\" is missing or not an http(s) address ending in \"/\"";
        }

        if (record.TryGetValue("forceUpdateVersion", out var entries) && ForcedUpdateProblem(entries) is { } forced)
        {
            return "\"forceUpdateVersion\" " + forced;
        }

        if (record.TryGetValue("process", out var process)
            && (process is not string text || text.Split('#').Any(entry => !IsNumberRow(entry.Split('_'), 3))))
        {
            return "\"process\" is not a text of entries of three numbers joined by \"_\"";
        }

        return null;
    }

    private static string? ForcedUpdateProblem(object? entries)
    {
        if (entries is not IList list)
        {
            return "is not a list";
        }

        foreach (var entry in list)
        {
            if (entry is not Dictionary<string, object?> fields)
            {
                return "holds an entry that is not an object";
            }

            if (fields.GetValueOrDefault("desc") is not (null or string) || fields.GetValueOrDefault("url") is not (null or string))
            {
                return "holds a \"desc\" or \"url\" that is not a text";
            }

            if (fields.TryGetValue("process", out var rows)
                && (rows is not IList rowList || rowList.Cast<object?>().Any(row => !IsIntegerRow(row))))
            {
                return "holds a \"process\" row that is not a list of four or more integers";
            }
        }

        return null;
    }

    private static bool IsDottedNumber(string version) => IsNumberRow(version.Split('.'), 1);

    private static bool IsNumberRow(string[] parts, int atLeast) =>
        parts.Length >= atLeast && parts.All(part => int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));

    /// <summary>A JSON list of at least four JSON integers that fit 32 bits: no null, text, fraction or boolean.</summary>
    private static bool IsIntegerRow(object? row) =>
        row is IList numbers && numbers.Count >= 4 && numbers.Cast<object?>().All(n => n is long whole && whole is >= int.MinValue and <= int.MaxValue);
}
