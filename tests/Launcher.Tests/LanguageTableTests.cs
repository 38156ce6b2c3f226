/*
 * Checks the language table's parsing and lookup on short texts passed straight to InitLan,
 * without resource files. The first line holds the keys, and each later non-blank line holds one
 * language, numbered from 1. Lines end in CRLF and fields are split by tabs.
 */
using Engine;

namespace Launcher.Tests;

public sealed class LanguageTableTests : LauncherTestBase
{
    /// <summary>
    /// The blank line is skipped, so a2 and b2 belong to language 2 and the count is 2.
    /// </summary>
    private const string Table = "A\tB\r\na1\tb1\r\n\r\na2\tb2\r\n";

    private readonly LanguageManager _language = new();

    /// <summary>
    /// A type of 0 or below falls back to LanType, which is held within the table: 5 gives the last
    /// language and 0 the first. An explicit type beyond the table, such as 3, is not adjusted and
    /// gives NULL_CONTEXT.
    /// </summary>
    [Theory]
    [InlineData("B", 2, 1, "b2")]
    [InlineData("B", 0, 1, "b1")]
    [InlineData("B", 3, 1, "NULL_CONTEXT")]
    [InlineData("B", 0, 5, "b2")]
    [InlineData("B", -1, 1, "b1")]
    [InlineData("A", 0, 0, "a1")]
    [InlineData("A", 1, 2, "a1")]
    [InlineData("C", 1, 1, "NULL_CONTEXT")]
    [InlineData("a1", 1, 1, "NULL_CONTEXT")]
    public void LooksUpOneColumnPerKeyAndOneLinePerLanguage(string key, int type, int lanType, string expected)
    {
        AppConst.LanType = lanType;
        _language.InitLan(Table);

        Assert.Equal(2, _language.GetLanCount());
        Assert.Equal(expected, _language.GetText(key, type));
    }

    /// <summary>
    /// A known key without a field gives null, unlike an unknown key, which gives NULL_CONTEXT.
    /// </summary>
    [Fact]
    public void ALanguageLineWithFewerFieldsLeavesTheLaterKeysWithoutText()
    {
        _language.InitLan("A\tB\tC\r\na1\tb1\tc1\r\na2\r\n");

        Assert.Equal("a2", _language.GetText("A", 2));
        Assert.Null(_language.GetText("B", 2));
        Assert.Null(_language.GetText("C", 2));
        Assert.Equal("c1", _language.GetText("C", 1));
    }

    [Fact]
    public void ARepeatedKeyTakesItsLaterColumn()
    {
        _language.InitLan("A\tB\tA\r\nfirst\tb1\tlater\r\n");

        Assert.Equal("later", _language.GetText("A", 1));
    }

    [Fact]
    public void ALanguageLineWithMoreFieldsThanKeysDropsTheExtrasWithAWarningNamingTheLine()
    {
        _language.InitLan("A\tB\r\na1\tb1\r\na2\tb2\textra\r\n");

        Assert.Equal("b2", _language.GetText("B", 2));
        Assert.Equal("NULL_CONTEXT", _language.GetText("extra", 2));
        var warning = Assert.Single(LogCapture.Messages(LogType.Warning));
        Assert.Contains("line 3", warning);
    }

    /// <summary>
    /// The first text has bare line feeds, so it is read as one long key line with no languages
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("A\tB\na1\tb1\na2\tb2\n")]
    [InlineData("A\tB\r\n")]
    public void WithoutLanguageLinesEveryKeyAnswersNullContext(string text)
    {
        AppConst.LanType = 1;
        _language.InitLan(text);

        Assert.Equal(0, _language.GetLanCount());
        foreach (var type in new[] { -1, 0, 1, 2 })
        {
            Assert.Equal("NULL_CONTEXT", _language.GetText("A", type));
        }
    }

    /// <summary>
    /// InitLan fills only an empty table, so replacing texts takes more than a second call to it.
    /// </summary>
    [Fact]
    public void AFilledTableIgnoresFurtherTexts()
    {
        _language.InitLan(Table);
        _language.InitLan("A\r\nother\r\n");

        Assert.Equal("a1", _language.GetText("A", 1));
        Assert.Equal(2, _language.GetLanCount());
    }
}
