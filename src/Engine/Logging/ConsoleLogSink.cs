using System.Buffers;
using System.Text;

namespace Engine;

/// <summary>
/// Writes log lines to the console, turning the rich-text colour tags
/// ("&lt;color=#rrggbb&gt;...&lt;/color&gt;") into 24-bit terminal colours.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private const string OpenTagStart = "<color=#";
    private const string CloseTag = "</color>";
    private const int OpenTagLength = 15;
    private static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdefABCDEF");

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

    // A plain scan for the two tag shapes: a batch of lines then costs little more than copying its text.
    private static StringBuilder RenderInto(StringBuilder result, string message, bool useColour)
    {
        var text = message.AsSpan();
        int at;
        while ((at = text.IndexOf('<')) >= 0)
        {
            var rest = text[at..];
            int tagLength;
            if (rest.StartsWith(CloseTag))
            {
                tagLength = CloseTag.Length;
            }
            else if (rest.Length >= OpenTagLength && rest.StartsWith(OpenTagStart) && rest[OpenTagLength - 1] == '>'
                && !rest.Slice(OpenTagStart.Length, 6).ContainsAnyExcept(HexDigits))
            {
                tagLength = OpenTagLength;
            }
            else
            {
                result.Append(text[..(at + 1)]);
                text = text[(at + 1)..];
                continue;
            }

            result.Append(text[..at]);
            if (useColour)
            {
                result.Append(tagLength == CloseTag.Length ? "\u001b[0m" : Ansi(rest.Slice(OpenTagStart.Length, 6)));
            }

            text = text[(at + tagLength)..];
        }

        return result.Append(text);
    }

    private static string Ansi(ReadOnlySpan<char> hex)
    {
        var value = int.Parse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return $"\u001b[38;2;{(value >> 16) & 0xFF};{(value >> 8) & 0xFF};{value & 0xFF}m";
    }
}
