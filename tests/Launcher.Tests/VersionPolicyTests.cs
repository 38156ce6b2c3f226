/*
 * Checks how VersionPolicy reads values of the version record: which forced update or banner
 * concerns this installation, and which build number a version ends in. Malformed input throws a
 * FormatException instead of passing as no match.
 */
namespace Launcher.Tests;

public sealed class VersionPolicyTests
{
    private const int Pid = 7;
    private const int PackType = 2;

    /// <summary>
    /// The first two numbers are held against Pid and PackType, where 0 and -1 match as well. The
    /// shipped build must be below the third number (9 is, 10 is not) and the server's must reach
    /// the fourth (10 fails against 11).
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, -1, 10, 10 }, 9, 10, true)]
    [InlineData(new[] { Pid, PackType, 10, 10 }, 9, 12, true)]
    [InlineData(new[] { 8, -1, 10, 10 }, 9, 10, false)]
    [InlineData(new[] { 0, 3, 10, 10 }, 9, 10, false)]
    [InlineData(new[] { 0, -1, 10, 10 }, 10, 10, false)]
    [InlineData(new[] { 0, -1, 10, 11 }, 9, 10, false)]
    public void A_forced_update_applies_only_to_the_installations_its_row_names(int[] row, int shipped, int server, bool forced)
    {
        var entry = new GameSettings.ForceUpdateInfo { url = "u", desc = "d", process = [[.. row]] };

        var found = VersionPolicy.ForcedUpdate(shipped, server, [entry], Pid, PackType);

        // The pattern is also false for null, so finding no entry counts as not forced.
        Assert.Equal(forced, found is { url: "u" });
    }

    [Fact]
    public void A_forced_update_row_without_four_numbers_is_a_format_error()
    {
        var entry = new GameSettings.ForceUpdateInfo { url = "u", desc = "d", process = [[0, -1, 10]] };

        Assert.Throws<FormatException>(() => VersionPolicy.ForcedUpdate(1, 1, [entry], Pid, PackType));
    }

    /// <summary>
    /// Entries are separated by # and their first two numbers must both match: 1_2_3#7_2_4 skips
    /// the entry for 1 and gives 4, and no match gives null.
    /// </summary>
    [Theory]
    [InlineData("7_2_5", 5)]
    [InlineData("1_2_3#7_2_4", 4)]
    [InlineData("7_1_3#1_2_4", null)]
    public void The_banner_is_the_one_of_the_entry_naming_this_installation(string process, int? banner) =>
        Assert.Equal(banner, VersionPolicy.Banner(process, Pid, PackType));

    [Theory]
    [InlineData("7_2")]
    [InlineData("7_x_1")]
    public void A_banner_entry_that_is_not_three_numbers_is_a_format_error(string process) =>
        Assert.Throws<FormatException>(() => VersionPolicy.Banner(process, Pid, PackType));

    [Theory]
    [InlineData("1.0.42", 42)]
    [InlineData("17", 17)]
    public void The_build_number_is_what_follows_the_last_dot(string version, int build) =>
        Assert.Equal(build, VersionPolicy.LastBuildNumber(version));

    [Theory]
    [InlineData(null)]
    [InlineData("1.0.")]
    [InlineData("1.0.b")]
    public void A_version_without_a_build_number_is_a_format_error(string? version) =>
        Assert.Throws<FormatException>(() => VersionPolicy.LastBuildNumber(version));
}
