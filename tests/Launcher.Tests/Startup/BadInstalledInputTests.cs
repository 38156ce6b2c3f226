/*
 * Plants one damaged input, starts the launcher and checks that the game is still launched in the
 * end. A damaged resource configuration stops start-up at a box until Repair presses its right
 * button; a damaged version record is logged and gives way to the shipped one; ragged table lines
 * cost a warning at most. The damage has to be in place before CreateLauncher, because start-up
 * reads it. Installed files are damaged in the persistent directory, the text tables in the source
 * folder.
 */
using System.Runtime.Loader;
using Engine;

namespace Launcher.Tests.Startup;

/// <summary>Damaged files in the persistent directory and ragged text tables: each is named, nothing crashes, and the game still gets going.</summary>
public sealed class BadInstalledInputTests : StartupTestBase
{
    /// <summary>
    /// The constructor runs for each test, but loading the same path again returns the assembly
    /// already loaded in the default context.
    /// </summary>
    public BadInstalledInputTests() => AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);

    private static string Shipped(string file) => Path.Combine(AppPaths.StreamingAssetsPath, "Android", file);

    /// <summary>
    /// Also creates the folder, because the callers write or copy straight to the returned path and
    /// neither would create it.
    /// </summary>
    private static string Installed(string file)
    {
        var path = AppConst.PersistentDataPath + file;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>Installs a copy of a shipped bundle with one entry's text changed.</summary>
    private static void InstallEdited(string bundle, string entry, Func<string, string> edit)
    {
        var path = Installed(bundle);
        File.Copy(Shipped(bundle), path, overwrite: true);
        BundleEdit.EditEntry(path, entry, edit);
    }

    private static void Repair() => SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnRight")!.GetComponent<Button>()!.OnPointerClick();

    /// <summary>
    /// These names choose the damage in the test below. "dirs a number" has no arm of its own and
    /// takes the last one, so a name added here without an arm would quietly repeat that case.
    /// </summary>
    public static TheoryData<string> BadConfigurations =>
    [
        "random bytes", "abList cut short", "abList not JSON", "bundle outside", "bundle absolute", "bundle with backslashes",
        "dependency past the list", "negative dependency", "list is a text", "list is null", "bundle entry null", "dirs a number", "abList missing",
    ];

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public void A_damaged_installed_resource_configuration_is_a_box_naming_it_and_repair_recovers(string damage)
    {
        const string config = "lzma/resconfigs.pakres";
        const string entry = "abList.data.json";
        switch (damage)
        {
            case "random bytes":
                // The formula gives the same bytes on each run, beginning 0, 138, 25, so a failure
                // can be repeated.
                File.WriteAllBytes(Installed(config), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))]);
                break;
            case "abList missing":
                // Edits the bundle's index and not the entry: the data is still there, but nothing
                // is listed under the name abList.
                InstallEdited(config, "index.json", text => text.Replace("\"abList\"", "\"other\"", StringComparison.Ordinal));
                break;
            default:
                // The Replace arms depend on the exact text in the shipped configuration. If it
                // changed, Replace would return the text as it was, no box would appear and the
                // wait below would fail.
                InstallEdited(config, entry, text => damage switch
                {
                    "abList cut short" => text[..(text.Length / 2)],
                    "abList not JSON" => "<html>503</html>",
                    "bundle outside" => text.Replace("\"lzma/lan\"", "\"../../../../outside/lan\"", StringComparison.Ordinal),
                    "bundle absolute" => text.Replace("\"lzma/lan\"", "\"/etc/lan\"", StringComparison.Ordinal),
                    "bundle with backslashes" => text.Replace("\"lzma/lan\"", "\"..\\\\..\\\\lan\"", StringComparison.Ordinal),
                    "dependency past the list" => text.Replace("\"deps\":[2]", "\"deps\":[99]", StringComparison.Ordinal),
                    "negative dependency" => text.Replace("\"deps\":[2]", "\"deps\":[-1]", StringComparison.Ordinal),
                    "list is a text" => """{"list":"lzma/lan"}""",
                    "list is null" => """{"list":null}""",
                    "bundle entry null" => """{"list":[null]}""",
                    _ => """{"list":[{"ab":"lzma/lan","deps":[],"dirs":7}]}""",
                });
                break;
        }

        CreateLauncher(bundleMode: true);
        FramesUntil(() => MessageBox.ActiveSelf);

        Assert.Contains("resource configuration", MessageText);
        Assert.False(Launched);
        // Start-up goes on in the same launcher, so repair has to get past the damaged copy
        // without a restart.
        Repair();
        FramesUntil(() => Launched);
    }

    public static TheoryData<string> BadVersionRecords =>
    [
        "not JSON", "a JSON list", "a JSON text", "version a number", "version an object", "huge number",
        "deep nesting", "an empty object", "empty", "bytes not UTF-8",
    ];

    [Theory]
    [MemberData(nameof(BadVersionRecords))]
    public void A_damaged_downloaded_version_record_is_named_and_the_shipped_one_is_used(string damage)
    {
        var record = Installed("version.txt");
        // "empty" and "bytes not UTF-8" both take the last arm, and the second is then written as
        // raw bytes below. The huge number is a 1 with 400 zeros, beyond the range of a double;
        // the deep nesting is 5000 arrays inside one another in an otherwise ordinary record.
        var text = damage switch
        {
            "not JSON" => "<html>",
            "a JSON list" => """["1.0.1"]""",
            "a JSON text" => "\"1.0.1\"",
            "version a number" => """{"version":1.01,"resUrl":"http://127.0.0.1:1/"}""",
            "version an object" => """{"version":{"major":1},"resUrl":"http://127.0.0.1:1/"}""",
            "huge number" => """{"version":1""" + new string('0', 400) + ""","resUrl":"http://127.0.0.1:1/"}""",
            "deep nesting" => """{"version":"1.0.1","resUrl":"http://127.0.0.1:1/","x":""" + new string('[', 5000) + new string(']', 5000) + "}",
            "an empty object" => "{}",
            _ => "",
        };
        if (damage == "bytes not UTF-8")
        {
            // Needs raw bytes, because WriteAllText would encode any string as valid UTF-8. 0xFF
            // and 0xFE never occur in UTF-8.
            File.WriteAllBytes(record, [0xEF, 0xBB, 0xBF, 0xFF, 0xFE, 0xC3, 0x28, 0x7B]);
        }
        else
        {
            File.WriteAllText(record, text);
        }

        CreateLauncher(bundleMode: true);
        FramesUntil(() => Launched);

        // The damaged records that name a version give something other than 1.0.0, so this value
        // shows that the shipped record was used.
        Assert.Equal("1.0.0", VersionManager.Instance.GetVersionInfo("version"));
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains(record, StringComparison.Ordinal));
        // The damaged record is reported but left in place, not deleted.
        Assert.True(File.Exists(record));
    }

    [Theory]
    [InlineData("PreLoads/Lan/Language.txt", "extra field")]
    [InlineData("PreLoads/Lan/Language.txt", "short line")]
    [InlineData("PreLoads/Lan/Language.txt", "LF only line")]
    [InlineData("PreLoads/Config/InitConfig.txt", "line without TAB")]
    [InlineData("PreLoads/Config/InitConfig.txt", "three fields")]
    [InlineData("PreLoads/Config/InitConfig.txt", "blank lines")]
    public void Ragged_lines_in_the_text_tables_are_named_or_taken_as_far_as_they_go_and_the_game_starts(string file, string ragged)
    {
        // With bundleMode off the launcher reads the tables from the source folder, so the edit is
        // made there.
        var path = Path.Combine(SourceRoot, file);
        var lines = File.ReadAllText(path).Split("\r\n").ToList();
        switch (ragged)
        {
            case "extra field":
                lines[1] += "\textra\tfields";
                break;
            case "short line":
                lines.Add("only-one-field");
                break;
            case "LF only line":
                // Lines are split at CRLF, so this stays one line with a bare LF inside it.
                lines.Add("a\nb\tc");
                break;
            case "line without TAB":
                // Put first, so the valid lines after it must still be read.
                lines.Insert(0, "NO_TAB_HERE");
                break;
            case "three fields":
                lines.Add("KEY\tvalue\tignored");
                break;
            default:
                // Two empty lines and one that holds only a TAB, which splits into two empty
                // fields.
                lines.InsertRange(1, ["", "", "\t"]);
                break;
        }

        File.WriteAllText(path, string.Join("\r\n", lines));
        CreateLauncher(bundleMode: false);

        FramesUntil(() => Launched);

        Assert.False(MessageBox.ActiveSelf);
        // A warning is required for these two cases only; for the others it is enough that the
        // game starts without a box.
        if (ragged is "extra field" or "line without TAB")
        {
            Assert.Contains(LogCapture.Messages(LogType.Warning), m => m.Contains(ragged == "extra field" ? "extra fields" : "NO_TAB_HERE", StringComparison.Ordinal));
        }
    }
}
