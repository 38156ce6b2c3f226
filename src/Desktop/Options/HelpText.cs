/*
 * Builds the help page as one string and prints nothing itself. The options become rows, the
 * standard ones are added, and the names are padded to the widest so that the descriptions line
 * up.
 */
using System.Text;

namespace Desktop;

/// <summary>The help the executable prints for "--help": what it does, how it is called and every option in a column.</summary>
public static class HelpText
{
    private static readonly (string Names, string Description)[] Standard =
    [
        ("-?, -h, --help", "Show help and usage information"),
        ("--version", "Show version information"),
    ];

    public static string Of(string executableName, string description, IReadOnlyList<OptionInfo> options)
    {
        var rows = new List<(string Names, string Description)>();
        foreach (var option in options)
        {
            rows.Add((option.IsFlag ? option.Name : $"{option.Name} <{option.ValueName}>", option.Description));
        }

        rows.AddRange(Standard);
        // Measured after the standard rows are in, so they align too. With the 28 characters of
        // the --network row as the widest, each description starts 32 characters in: 2 of indent,
        // 28 of name, 2 of gap.
        var width = 0;
        foreach (var row in rows)
        {
            width = Math.Max(width, row.Names.Length);
        }

        var text = new StringBuilder();
        text.AppendLine("Description:").Append("  ").AppendLine(description).AppendLine();
        text.AppendLine("Usage:").Append("  ").Append(executableName).AppendLine(" [options]").AppendLine();
        text.AppendLine("Options:");
        foreach (var (names, about) in rows)
        {
            text.Append("  ").Append(names.PadRight(width + 2)).AppendLine(about);
        }

        return text.AppendLine().ToString();
    }
}
