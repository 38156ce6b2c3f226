using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Writes log lines to the console, turning the rich-text colour tags
/// ("&lt;color=#rrggbb&gt;...&lt;/color&gt;") into 24-bit terminal colours.
/// </summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly TextWriter _writer;
    private readonly bool _useColour;

    public ConsoleLogSink(TextWriter? writer = null, bool? useColour = null)
    {
        _writer = writer ?? Console.Out;
        _useColour = useColour ?? !Console.IsOutputRedirected;
    }

    public void Write(LogType type, string message)
    {
        var line = Prefix(type) + Render(message, _useColour);
        lock (_gate)
        {
            _writer.WriteLine(line);
            _writer.Flush();
        }
    }

    // One write and one flush for the whole batch: the console flushes on every write of its own.
    public void WriteBatch(LogType type, IReadOnlyList<string> messages)
    {
        var prefix = Prefix(type);
        var text = new StringBuilder();
        foreach (var message in messages)
        {
            RenderInto(text.Append(prefix), message, _useColour).Append(_writer.NewLine);
        }

        lock (_gate)
        {
            _writer.Write(text);
            _writer.Flush();
        }
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Warning => "[warn] ",
        LogType.Error => "[error] ",
        _ => "[info] ",
    };

    /// <summary>Replaces colour tags by ANSI sequences, or strips them when colour is off.</summary>
    public static string Render(string message, bool useColour) =>
        RenderInto(new StringBuilder(message.Length), message, useColour).ToString();

    // Walks the tags without allocating a match object each, so a batch of lines costs little more than its text.
    private static StringBuilder RenderInto(StringBuilder result, string message, bool useColour)
    {
        var last = 0;
        foreach (var match in ColourTag().EnumerateMatches(message))
        {
            result.Append(message, last, match.Index - last);
            if (useColour)
            {
                var isClose = message[match.Index + 1] == '/';
                result.Append(isClose ? "\u001b[0m" : Ansi(message.AsSpan(match.Index + "<color=#".Length, 6)));
            }

            last = match.Index + match.Length;
        }

        return result.Append(message, last, message.Length - last);
    }

    private static string Ansi(ReadOnlySpan<char> hex)
    {
        var value = int.Parse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return $"\u001b[38;2;{(value >> 16) & 0xFF};{(value >> 8) & 0xFF};{value & 0xFF}m";
    }

    [GeneratedRegex("<color=#(?<hex>[0-9a-fA-F]{6})>|</color>")]
    private static partial Regex ColourTag();
}
