/*
 * Drives the launcher's update from the version check to the game launch against a test HTTP
 * server, with downloads running in real time while frames are stepped. A test first sets up the
 * server's files, the device's records or its network type, then builds the scene, waits for the
 * message box or the launch, and judges the outcome by the persistent folder, the server's request
 * log and the captured log. A request for files.pakres serves as the sign that the update went
 * past the version check. Setup has to precede the first frame, because that is when the start-up
 * begins.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace Launcher.Tests.Startup;

/// <summary>
/// The fixture is one server for all tests of the class, while xUnit builds a new instance for each
/// case. A test that moves or damages a served file must therefore put it back, even when an
/// assertion fails.
/// </summary>
public sealed class UpdateFlowTests(UpdateServer server) : UpdateServerTestBase(server), IClassFixture<UpdateServer>
{
    /// <summary>
    /// Takes the expected wording from the language data at the time of the call, so editing a text
    /// does not break the assertions.
    /// </summary>
    private static string Text(string key) => LanguageManager.Instance.GetText(key, 0)!;

    [Fact]
    public void A_newer_release_is_downloaded_merged_recorded_and_loaded_before_the_game_starts()
    {
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => Launched);

        var installed = AppConst.PersistentDataPath;
        Assert.True(File.Exists(installed + "files.pakres"));
        Assert.True(File.Exists(installed + "lzma/lan.pakres"));
        // The download folder must be gone once its files have been merged into the persistent
        // folder.
        Assert.False(Directory.Exists(installed + "downLoad"));
        var record = File.ReadAllBytes(installed + "version.txt");
        // The record is written with a UTF-8 byte order mark. GetString would keep the mark as a
        // character, so it is checked and cut off before the text is compared.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, record[..3]);
        Assert.Equal($$"""{"version":"1.0.1","resUrl":"{{Server.Url}}"}""", Encoding.UTF8.GetString(record[3..]));
        // This text comes from the changed bundle, which proves that the new bundle was loaded and
        // not merely stored.
        Assert.Equal(UpdateServer.ChangedText, LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
        Assert.Equal(2, LogCapture.Entries.Count(e => e.Message.Contains("ResourcesManager.Initialize", StringComparison.Ordinal)));
        Assert.Contains(1f, Progress);
        // Looks for the loading stage after the first 0.4: the very next value must be 0.6. If 0.4
        // never appears, the sequence is empty and the assertion fails.
        Assert.Equal([0.4f, 0.6f], Progress.SkipWhile(p => p != 0.4f).Take(2));

        // Unchanged bundles match the shipped manifest and are not fetched.
        var fetched = Server.RequestLog();
        Assert.Contains(fetched, l => l.Contains("/Android/lzma/lan.pakres", StringComparison.Ordinal));
        Assert.DoesNotContain(fetched, l => l.Contains("/Android/ui/sprites.pakres", StringComparison.Ordinal));
    }

    [Fact]
    public void An_equal_version_downloads_nothing_and_goes_on_to_the_game()
    {
        Server.ServeVersion($$"""{"version":"1.0.0","resUrl":"{{Server.Url}}"}""");
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => Launched);

        // With equal versions the check ends at the version record, so not even the manifest is
        // requested.
        Assert.DoesNotContain(Server.RequestLog(), l => l.Contains("files.pakres", StringComparison.Ordinal));
        Assert.Contains(LogCapture.Messages(LogType.Warning), m => m.Contains("版本号一致，无需更新 version:1.0.0", StringComparison.Ordinal));
        Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));
    }

    [Fact]
    public void On_mobile_data_the_user_confirms_the_size_first_and_cancel_asks_again()
    {
        Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        CreateLauncher(bundleMode: true, isUpdate: true);
        var left = SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnLeft")!;
        var right = SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnRight")!;

        FramesWhileWaiting(() => MessageBox.ActiveSelf);
        // In this prompt the left button reads "cancel" and the right one "confirm", unlike the
        // failure box, where they retry and repair.
        Assert.Equal("取消", left.Find("Text")!.GetComponent<Text>()!.text);
        Assert.Equal("确定", right.Find("Text")!.GetComponent<Text>()!.text);
        var prompt = MessageText;

        left.GetComponent<Button>()!.OnPointerClick();
        // The click itself closes the box, with no frame in between. That makes the next wait
        // meaningful: it can only end with a second prompt.
        Assert.False(MessageBox.ActiveSelf);
        FramesWhileWaiting(() => MessageBox.ActiveSelf);
        Assert.Equal(prompt, MessageText);

        right.GetComponent<Button>()!.OnPointerClick();
        FramesWhileWaiting(() => Launched);
        Assert.True(File.Exists(AppConst.PersistentDataPath + "lzma/lan.pakres"));
    }

    [Fact]
    public void The_mobile_data_prompt_and_the_status_line_show_the_total_of_every_file_the_pass_downloads()
    {
        // The device's shipped manifest no longer vouches for three unchanged bundles: the pass fetches them beside the changed one.
        string[] refetched = ["lzma/config.pakres", "ui/sprites.pakres", "lzma/code.pakres"];
        BundleEdit.EditEntry(Path.Combine(AppPaths.StreamingAssetsPath, "Android", "files.pakres"), "game.data.json", text =>
        {
            var manifest = JsonNode.Parse(text)!;
            foreach (var file in manifest["files"]!.AsArray().Where(f => refetched.Contains((string)f!["fileName"]!)))
            {
                // A checksum that no longer matches the server's manifest makes an unchanged
                // bundle count as changed.
                file!["crc"] = "0";
            }

            return manifest.ToJsonString();
        });
        // Adds up the sizes of the served files themselves, independently of any size written in a
        // manifest.
        var total = refetched.Append("lzma/lan.pakres").Sum(name => new FileInfo(Path.Combine(Server.AndroidDir, name)).Length);
        Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => MessageBox.ActiveSelf);
        Assert.Equal(Megabytes("UI_UPDATE_MSG_CONTEXT8", total), MessageText);

        var statusLines = new List<string>();
        SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnRight")!.GetComponent<Button>()!.OnPointerClick();
        FramesWhileWaiting(() =>
        {
            // The condition is evaluated before each step, so sampling inside it records the
            // status line of every frame until the launch.
            statusLines.Add(Status.text);
            return Launched;
        });
        // Every frame of the downloads shows the bytes so far against the same total, the sum of the four files.
        var shownTotal = Megabytes("UI_UPDATE_TIP5", 0, total)[Megabytes("UI_UPDATE_TIP5", 0, 0).LastIndexOf('/')..];
        // The fixed text before the first placeholder identifies the download lines: a text such
        // as "Got {0}/{1}" would give "Got ". Other status lines are filtered out by it.
        var downloading = Text("UI_UPDATE_TIP5")[..Text("UI_UPDATE_TIP5").IndexOf('{', StringComparison.Ordinal)];
        var progressLines = statusLines.Where(l => l.StartsWith(downloading, StringComparison.Ordinal)).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(progressLines);
        Assert.All(progressLines, l => Assert.EndsWith(shownTotal, l));
        Assert.All(refetched, name => Assert.Contains(Server.RequestLog(), l => l.Contains("/Android/" + name, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Converts bytes to binary megabytes and fills the placeholders in order, so 1,572,864 bytes
    /// go in as 1.5. Rounding is left to the text's own placeholders, and the invariant culture
    /// fixes the decimal point.
    /// </summary>
    private static string Megabytes(string key, params long[] sizes) =>
        string.Format(CultureInfo.InvariantCulture, Text(key), [.. sizes.Select(s => (object)(s / 1024d / 1024d))]);

    [Fact]
    public void A_failed_version_fetch_shows_retry_and_repair_and_retry_checks_again()
    {
        var record = Path.Combine(Server.AndroidDir, "version.txt");
        // Moving the record away makes the server answer 404. The finally block brings it back for
        // the retry below and for the other tests that share the server.
        File.Move(record, record + ".away");
        try
        {
            CreateLauncher(bundleMode: true, isUpdate: true);
            FramesWhileWaiting(() => MessageBox.ActiveSelf);
            Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), MessageText);
            Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("url::" + Server.Url + "Android/version.txt HttpGet Error:    HTTP/1.1 404 Not Found", StringComparison.Ordinal));
        }
        finally
        {
            File.Move(record + ".away", record);
        }

        SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnLeft")!.GetComponent<Button>()!.OnPointerClick();
        FramesWhileWaiting(() => Launched);
    }

    [Fact]
    public void A_failed_file_reports_after_the_last_one_and_merges_nothing()
    {
        var bundle = Path.Combine(Server.AndroidDir, "lzma", "lan.pakres");
        WithServedFilesRestored(["lzma/lan.pakres"], () =>
        {
            var damaged = File.ReadAllBytes(bundle);
            // Inverting the last byte keeps the file's length, so only a check of the content can
            // notice the damage.
            damaged[^1] ^= 0xFF;
            File.WriteAllBytes(bundle, damaged);
            CreateLauncher(bundleMode: true, isUpdate: true);
            // Waits inside the callback so that the damaged file is still being served when the
            // launcher downloads it.
            FramesWhileWaiting(() => MessageBox.ActiveSelf);
        });

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT10"), MessageText);
        // Neither the new manifest nor the version record may be in place, or a later start could
        // take the failed update for a finished one.
        Assert.False(File.Exists(AppConst.PersistentDataPath + "files.pakres"));
        Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));
        Assert.False(Launched);
    }

    /// <summary>
    /// The cases fit this reading of a row: channel (0 matches any), pack type (-1 matches any), a
    /// bound the installed version must be below, and one the server version must reach. With 1.0.7
    /// installed and 1.0.12 served, [0,-1,8,10] hits because 7 &lt; 8 and 12 &gt;= 10; a third
    /// value of 7 or a fourth of 13 misses, while 12 still hits.
    /// </summary>
    [Theory]
    [InlineData(0, "[0,-1,8,10]", true)]
    [InlineData(0, "[0,-1,8,13]", false)]
    [InlineData(0, "[12345,0,8,10]", true)]
    [InlineData(0, "[12345,3,8,10]", false)]
    [InlineData(0, "[1002,-1,8,10]", false)]
    [InlineData(0, "[0,-1,7,10]", false)]
    [InlineData(0, "[0,-1,8,12]", true)]
    [InlineData(3, "[0,3,8,12]", true)]
    [InlineData(3, "[0,0,8,10]", false)]
    [InlineData(3, "[0,-1,8,12]", true)]
    public void A_matching_forced_update_row_asks_the_android_side_for_the_new_application_and_stops(int packType, string row, bool forced)
    {
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.7","resUrl":"{{Server.Url}}"}""");
        Server.ServeVersion($$"""{"version":"1.0.12","resUrl":"{{Server.Url}}","forceUpdateVersion":[{"desc":"2.0","url":"https://example.invalid/app","process":[{{row}}]}],"process":"1001_0_5#12345_0_6"}""");
        CreateLauncher(bundleMode: true, isSDK: true, channelType: 2, isUpdate: true);
        // Set after the scene is built but before its first frame, so the start-up already sees
        // this pack type.
        AppConst.packType = packType;

        // A forced case ends at the call to the Android side; otherwise the request for the
        // manifest shows that the check let the update through.
        FramesWhileWaiting(() => forced ? Activity.Calls.Any(c => c.Method == "ShowUpdateApk") : Activity.Calls.Count > 0 && Server.RequestLog().Any(l => l.Contains("files.pakres", StringComparison.Ordinal)));

        if (forced)
        {
            var call = Activity.Calls.Single(c => c.Method == "ShowUpdateApk");
            Assert.Equal(new object?[] { "https://example.invalid/app", "2.0", true }, call.Args);
            // Gives an update that wrongly went on a few frames in which to request the manifest.
            Frames(5);
            Assert.DoesNotContain(Server.RequestLog(), l => l.Contains("files.pakres", StringComparison.Ordinal));
        }
        else
        {
            // The record's banner entry is for pack type 0.
            Assert.Equal(packType == 0 ? 6 : 0, AppConst.bannerType);

            // The update goes on; let it finish before the test's folders go.
            FramesWhileWaiting(() => Launched);
        }
    }

    [Fact]
    public void Repair_deletes_the_downloaded_resources_before_checking_again()
    {
        // No release contains this name, so an ordinary update would not replace it; only the
        // repair can make it disappear.
        var leftover = AppConst.PersistentDataPath + "lzma/old.pakres";
        Directory.CreateDirectory(Path.GetDirectoryName(leftover)!);
        File.WriteAllText(leftover, "x");
        var record = Path.Combine(Server.AndroidDir, "version.txt");
        File.Move(record, record + ".away");
        try
        {
            CreateLauncher(bundleMode: true, isUpdate: true);
            FramesWhileWaiting(() => MessageBox.ActiveSelf);
        }
        finally
        {
            File.Move(record + ".away", record);
        }

        SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnRight")!.GetComponent<Button>()!.OnPointerClick();

        // No frame has been stepped since the click, so the deletion must happen within the click
        // itself.
        Assert.False(File.Exists(leftover));
        FramesWhileWaiting(() => Launched);
        Assert.True(File.Exists(AppConst.PersistentDataPath + "version.txt"));
    }

    /// <summary>
    /// The unreadable rules are a row with two numbers instead of four, a null row, and process
    /// texts with missing or non-numeric fields. Each value is spliced into the record straight
    /// after resUrl, hence the leading comma; the space at the end of two of them only keeps the
    /// JSON quote apart from the closing delimiter.
    /// </summary>
    [Theory]
    [InlineData(""","forceUpdateVersion":[{"desc":"d","url":"u","process":[[0,-1]]}]""")]
    [InlineData(""","forceUpdateVersion":[{"desc":"d","url":"u","process":[null]}]""")]
    [InlineData(""","process":"1001_2#x_y_z" """)]
    [InlineData(""","forceUpdateVersion":null,"process":"12345" """)]
    public void AServer_record_the_rules_cannot_read_shows_the_version_box_instead_of_stalling(string rules)
    {
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.7","resUrl":"{{Server.Url}}"}""");
        Server.ServeVersion($$"""{"version":"1.0.12","resUrl":"{{Server.Url}}"{{rules}}}""");
        CreateLauncher(bundleMode: true, isSDK: true, channelType: 2, isUpdate: true);

        // A rule that throws must still lead to the box; if the exception were lost, this wait
        // would run into its time limit.
        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.StartsWith("The server version record cannot be used", StringComparison.Ordinal));
        Assert.DoesNotContain(Server.RequestLog(), l => l.Contains("files.pakres", StringComparison.Ordinal));
    }
}
