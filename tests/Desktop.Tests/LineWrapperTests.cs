/*
 * Checks LineWrapper.Wrap on code points with made-up widths: it fills a list of start and end
 * positions, end excluded, which the test turns back into strings.
 */
namespace Desktop.Tests;

public sealed class LineWrapperTests
{
    // Every character is 10 pixels wide, so a width of 50 holds five.
    [Theory]
    [InlineData("short", 50, new[] { "short" })]
    [InlineData("one two three", 50, new[] { "one", "two", "three" })]
    [InlineData("ab cd ef", 50, new[] { "ab cd", "ef" })]
    [InlineData("ab    cd", 50, new[] { "ab", "cd" })]
    [InlineData("abcdefgh", 50, new[] { "abcde", "fgh" })]
    [InlineData("资源加载失败请重试", 50, new[] { "资源加载失", "败请重试" })]
    [InlineData("资源加载失，败", 50, new[] { "资源加载", "失，败" })]
    [InlineData("加载 Loading", 50, new[] { "加载", "Loadi", "ng" })]
    [InlineData("no width at all", 0, new[] { "no width at all" })]
    [InlineData("", 50, new[] { "" })]
    public void Lines_break_after_spaces_and_beside_CJK_and_inside_words_only_when_they_alone_are_too_wide(string text, float width, string[] expected)
    {
        // Wrap takes one width per code point, so the text is split by rune and not by UTF-16
        // unit.
        var line = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var lines = new List<(int Start, int End)>();

        LineWrapper.Wrap(line, line.Select(_ => 10f).ToArray(), width, lines);

        // Spaces at a break fall outside both ranges: "ab    cd" yields "ab" and "cd".
        Assert.Equal(expected, lines.Select(l => string.Concat(line[l.Start..l.End].Select(char.ConvertFromUtf32))));
    }
}
