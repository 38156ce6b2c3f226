/*
 * Checks what the build command does with a file of update rules: good rules land in the version
 * record, bad ones stop the build. Build writes the JSON into TempDir and hands one fixed argument
 * list to whichever runner the test passes, so only the JSON and the runner vary. The table in
 * Unreadable feeds the refusal test, while the missing-file test calls the tool directly because
 * Build would create the file. xUnit makes a new instance for each case, so the cases share no
 * folder.
 */
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Pack;

/// <summary>
/// "pack build --update-rules": the forced-update rows and the banner text go into the version record,
/// or the build is refused in one line. The table of refusals runs the tool's command line in this
/// process; the build and the missing file run it as its own process.
/// </summary>
public sealed class UpdateRulesTests : ToolRunTestBase
{
    /// <summary>
    /// Takes the runner as a delegate so that one argument list serves both a separate process and
    /// a call inside this one. The "release" folder is only named here, not created, which is what
    /// lets a test take its absence as proof that nothing was built.
    /// </summary>
    private (int ExitCode, string Output, string Errors) Build(string rulesJson, Func<string[], (int ExitCode, string Output, string Errors)> pack)
    {
        var rules = Path.Combine(TempDir, "update-rules.json");
        File.WriteAllText(rules, rulesJson);
        return pack(["build", "--source", SampleSources.StagedRoot, "--rules", SampleSources.RulesFile, "--version", "1.0.12",
            "--res-url", "http://127.0.0.1:9/", "--out", Path.Combine(TempDir, "release"), "--update-rules", rules, "--unsigned"]);
    }

    [Fact]
    public void The_rows_and_the_banner_text_are_written_into_both_copies_of_the_version_record()
    {
        // The input is spread over lines and has spaces, while the expected record has none, so
        // the comparison also shows that the rules are written anew and not copied as text.
        var build = Build("""
            {
              "forceUpdateVersion": [ { "desc": "2.0", "url": "https://store.example.com/app", "process": [[0, -1, 8, 10], [1001, 2, 8, 12]] } ],
              "process": "1001_2_5#1002_2_6"
            }
            """, PackTool.Run);

        Assert.True(build.ExitCode == 0, build.Errors);
        // The comparison is on exact text, so key order counts too: version, resUrl, then the two
        // rule fields. A change in the order or the spacing of the written record fails here even
        // if the JSON means the same.
        const string record = """{"version":"1.0.12","resUrl":"http://127.0.0.1:9/","forceUpdateVersion":[{"desc":"2.0","url":"https://store.example.com/app","process":[[0,-1,8,10],[1001,2,8,12]]}],"process":"1001_2_5#1002_2_6"}""";
        Assert.Equal(record, File.ReadAllText(Path.Combine(TempDir, "release", "server", "Android", "version.txt")));
        Assert.Equal(record, File.ReadAllText(Path.Combine(TempDir, "release", "app", "BuiltinResources", "version.txt")));
    }

    /// <summary>
    /// Each row pairs a rules file with a fragment of the expected error, which is matched by
    /// Contains and so may be cut short. The rows go from malformed number rows through entries and
    /// banner text to the JSON itself. Two show the edges: 3000000000 is a whole number but above
    /// the 32-bit maximum of 2147483647, and "1001_2_5#" is refused for the empty entry after its
    /// last "#", not for the valid one before it.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { """{"forceUpdateVersion":[{"desc":"d","url":"https://x.example/a","process":[[0,-1,8]]}]}""", "forceUpdateVersion[0].process[0]: a row is four 32-bit integers" },
        { """{"forceUpdateVersion":[{"desc":"d","url":"https://x.example/a","process":[[0,-1,8,10,1]]}]}""", "forceUpdateVersion[0].process[0]: a row is four" },
        { """{"forceUpdateVersion":[{"desc":"d","url":"https://x.example/a","process":[[0,-1,8,1.5]]}]}""", "not [0,-1,8,1.5]" },
        { """{"forceUpdateVersion":[{"desc":"d","url":"https://x.example/a","process":[[0,-1,8,3000000000]]}]}""", "a row is four 32-bit integers" },
        { """{"forceUpdateVersion":[{"desc":"d","url":"https://x.example/a","process":[[0,-1,"8",10]]}]}""", "a row is four 32-bit integers" },
        { """{"forceUpdateVersion":[{"desc":"d","url":"https://x.example/a","process":[null]}]}""", "not null" },
        { """{"forceUpdateVersion":[{"desc":"d","url":"https://x.example/a","process":[]}]}""", "\"process\" must be a list of rows" },
        { """{"forceUpdateVersion":[{"desc":"d","process":[[0,-1,8,10]]}]}""", "forceUpdateVersion[0]: \"url\" must be a non-empty text" },
        { """{"forceUpdateVersion":[{"desc":"d","url":"market-app","process":[[0,-1,8,10]]}]}""", "\"url\" must be an absolute http or https URL" },
        { """{"forceUpdateVersion":[{"desc":"d","url":"https://x.example/a","rows":[[0,-1,8,10]]}]}""", "unknown key \"rows\"" },
        { """{"forceUpdateVersion":null}""", "\"forceUpdateVersion\" must be a list of entries" },
        { """{"forceUpdateVersion":[[0,-1,8,10]]}""", "forceUpdateVersion[0]: an entry is an object" },
        { """{"process":"1001_2_5#1002_2"}""", "\"process\" entry \"1002_2\" must be three 32-bit integers" },
        { """{"process":"1001_2_x"}""", "\"process\" entry \"1001_2_x\"" },
        { """{"process":"1001_2_5_7"}""", "\"process\" entry \"1001_2_5_7\"" },
        { """{"process":"1001_2_5#"}""", "\"process\" entry \"\"" },
        { """{"process":12345}""", "\"process\" must be a text" },
        { """{"process":null}""", "\"process\" must be a text" },
        { """{"forceUpdateVersions":[]}""", "unknown key \"forceUpdateVersions\"" },
        { """{}""", "neither \"forceUpdateVersion\" nor \"process\" is given" },
        { """[1, 2]""", "an object with \"forceUpdateVersion\" and/or \"process\" is expected" },
        { """{"process": """, "not valid JSON" },
        { """{"forceUpdateVersion":[{"desc":"\ud800","url":"https://x.example/a","process":[[0,-1,8,10]]}]}""", "not valid JSON" },
        { """{"process":"1001_2_5","process":"1001_2_6"}""", "Duplicate property 'process'" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Rules_the_version_check_cannot_read_are_refused_in_one_line_and_nothing_is_built(string rulesJson, string expected)
    {
        // Runs in this process, which spares a process start for each row of the table.
        var build = Build(rulesJson, PackTool.RunHere);

        Assert.Equal(1, build.ExitCode);
        // Empty pieces are dropped so that the final newline does not count as a second line; a
        // stack trace or a second message would make Single fail.
        var line = Assert.Single(build.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: update rules ", line);
        Assert.Contains(expected, line);
        // The exit code alone would not show this: a build that failed halfway could leave the
        // folder behind.
        Assert.False(Directory.Exists(Path.Combine(TempDir, "release")));
    }

    [Fact]
    public void A_missing_rules_file_is_refused()
    {
        // The file name is never written to TempDir, so the refusal comes from reading the file,
        // before there is any JSON to judge.
        var build = PackTool.Run("build", "--source", SampleSources.StagedRoot, "--rules", SampleSources.RulesFile, "--version", "1.0.12",
            "--res-url", "http://127.0.0.1:9/", "--out", Path.Combine(TempDir, "release"), "--update-rules", Path.Combine(TempDir, "absent.json"));

        Assert.Equal(1, build.ExitCode);
        Assert.Contains("cannot be read", Assert.Single(build.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
