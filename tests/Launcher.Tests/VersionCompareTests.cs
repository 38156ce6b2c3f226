/*
 * Pins VersionCompare on fixed pairs: the position of the first differing part counted from 1, 0
 * for equal versions, and -1 when the lengths differ or a part is no int.
 */
namespace Launcher.Tests;

public sealed class VersionCompareTests
{
    [Theory]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2.3", "1.3.0", 2)]
    [InlineData("2.0.0", "1.9.9", 1)]
    [InlineData("1.2.3", "1.2.4", 3)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.01", "1.1", 0)]
    [InlineData(" 1.+2", "1.2 ", 0)]
    [InlineData("1.x.3", "1.2.3", -1)]
    [InlineData("1.2.3", "1.2.y", -1)]
    [InlineData("1..3", "1.2.3", -1)]
    [InlineData("1.99999999999", "1.2", -1)]
    public void TellsWhereTwoVersionsDiffer(string ver1, string ver2, int expected) =>
        Assert.Equal(expected, VersionManager.VersionCompare(ver1, ver2));
}
