namespace Desktop;

/// <summary>
/// Breaks a line of text into lines no wider than a width: after spaces and beside CJK characters,
/// or inside a word only when the word alone is too wide. Spaces at a break are dropped. The lines
/// are ranges of the given codepoints, written to a list the caller reuses, so wrapping allocates nothing.
/// </summary>
public static class LineWrapper
{
    // Rounding in glyph advances must not push a line that fits exactly onto two.
    private const float Slack = 0.5f;

    private static readonly HashSet<int> NoBreakBefore = [.. "，。、！？：；）」』》〉】,.!?:;)]}…·".Select(c => (int)c)];

    /// <summary>Appends the wrapped lines of <paramref name="line"/> (each codepoint's advance beside it) as start and end offsets.</summary>
    public static void Wrap(ReadOnlySpan<int> line, ReadOnlySpan<float> advances, float width, List<(int Start, int End)> lines)
    {
        var start = 0;
        var lastBreak = -1;
        var x = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            if (i > start && CanBreakBefore(line, i))
            {
                lastBreak = i;
            }

            var step = advances[i];
            if (width > 0f && i > start && line[i] != ' ' && x + step > width + Slack)
            {
                var end = lastBreak > start ? lastBreak : i;
                lines.Add((start, TrimEnd(line, start, end)));
                start = end;
                while (start < i && line[start] == ' ')
                {
                    start++;
                }

                lastBreak = -1;
                x = 0f;
                for (var j = start; j < i; j++)
                {
                    x += advances[j];
                }
            }

            x += step;
        }

        lines.Add((start, TrimEnd(line, start, line.Length)));
    }

    private static bool CanBreakBefore(ReadOnlySpan<int> line, int i) =>
        !NoBreakBefore.Contains(line[i]) && line[i] != ' '
        && (line[i - 1] == ' ' || IsCjk(line[i]) || IsCjk(line[i - 1]));

    private static bool IsCjk(int codepoint) =>
        codepoint is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private static int TrimEnd(ReadOnlySpan<int> line, int start, int end)
    {
        while (end > start && line[end - 1] == ' ')
        {
            end--;
        }

        return end;
    }
}
