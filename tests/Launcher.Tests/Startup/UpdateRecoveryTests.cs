/*
 * Runs the whole launcher against a real release server that publishes something unusable, then
 * checks the message box, the persistent folder and, in all tests but the restart one, the
 * recovery. Each test spoils the release, starts the launcher and pumps frames until the box is
 * active. The server and its folder are shared by the tests of this class, so changed files go
 * through WithServedFilesRestored, while the base constructor resets the version record and the
 * request log. The server has to be good again before Retry is called, because the click makes the
 * launcher go on with whatever is served then.
 */
using Engine;
using Pack.Build;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>Bad releases and bad records on a real server: nothing of them is installed, and once the server is fixed the box's retry gets there.</summary>
public sealed class UpdateRecoveryTests(UpdateServer server) : UpdateServerTestBase(server), IClassFixture<UpdateServer>
{

    /// <summary>
    /// Built on each read, because the address is known only once the server has started. It is
    /// also the exact text expected in the saved record.
    /// </summary>
    private string GoodRecord => $$"""{"version":"1.0.1","resUrl":"{{Server.Url}}"}""";

    /// <summary>
    /// Goes through the scene path of the box's left button, so the launcher's own click handler
    /// does the retry. If the object or its button is missing, the test ends with a
    /// NullReferenceException.
    /// </summary>
    private static void Retry() => SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnLeft")!.GetComponent<Button>()!.OnPointerClick();

    private static string Text(string key) => LanguageManager.Instance.GetText(key, 0)!;

    /// <summary>
    /// The log is emptied before each test, so a hit means that the launcher of this test got as
    /// far as asking for the manifest.
    /// </summary>
    private bool ManifestRequested() => Server.RequestLog().Any(l => l.Contains("files.pakres", StringComparison.Ordinal));

    /// <summary>
    /// The rows go from text that is no JSON object, over deep nesting and missing or mistyped
    /// fields, to malformed forceUpdateVersion and process values. Numbers such as 99999999999 are
    /// digits only but exceed the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("""<html><body>502 Bad Gateway</body></html>""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL",""")]
    [InlineData("""["1.0.1","URL"]""")]
    [InlineData("""{"version":"1.0.99999999999","resUrl":"URL"}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","x":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}""")]
    [InlineData("""{"resUrl":"URL"}""")]
    [InlineData("""{"version":1.1,"resUrl":"URL"}""")]
    [InlineData("""{"version":"1.0.x","resUrl":"URL"}""")]
    [InlineData("""{"version":"1.0.1"}""")]
    [InlineData("""{"version":"1.0.1","resUrl":null}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"ftp://somewhere/"}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":[{"desc":"d","url":"u","process":[[0,null,8,10]]}]}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":[{"desc":"d","url":"u","process":[[0,"x",8,10]]}]}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":[{"desc":"d","url":"u","process":[[0,-1,8,1e40]]}]}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":[{"desc":"d","url":"u","process":[[0,-1,8,99999999999]]}]}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":{"desc":"d"}}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","process":12}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","process":"1001_2_x"}""")]
    public void AServer_record_the_launcher_cannot_use_is_the_version_box_is_never_saved_and_retry_goes_on_once_fixed(string record)
    {
        // Attribute arguments must be constants, so the server's address is put into the row here.
        // ServeVersion also signs the folder anew, which leaves the record's content as the thing
        // to refuse.
        Server.ServeVersion(record.Replace("URL", Server.Url, StringComparison.Ordinal));
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.StartsWith("The server version record cannot be used", StringComparison.Ordinal));
        // Shows that the launcher stopped at the record, before it asked for anything that the
        // record leads to.
        Assert.False(ManifestRequested());
        Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));

        Server.ServeVersion(GoodRecord);
        Retry();
        FramesWhileWaiting(() => Launched);
        Assert.True(File.Exists(AppConst.PersistentDataPath + "version.txt"));
    }

    [Fact]
    public void Code_signed_by_another_key_is_never_installed_and_the_fixed_release_under_the_same_version_is_fetched()
    {
        // The key and the output get a folder of their own, which keeps the forged release away
        // from the served one until its files are copied over.
        var otherRoot = Path.Combine(TempDir, "other-key");
        Directory.CreateDirectory(otherRoot);
        var otherKey = Path.Combine(otherRoot, "key.pem");
        File.WriteAllText(otherKey, TestKeys.Other);
        // Uses the server's own sources, version and address; the signing key is what sets this
        // build apart.
        var forged = new ReleaseBuilder(new ReleaseOptions(Path.Combine(Server.Root, "src"), global::Tests.Shared.SampleSources.RulesFile, "1.0.1", Server.Url, Path.Combine(otherRoot, "release"), otherKey)).Build();
        var forgedAndroid = forged.ServerDir;
        WithServedFilesRestored(CodeReleaseFiles, () =>
        {
            foreach (var file in CodeReleaseFiles)
            {
                File.Copy(Path.Combine(forgedAndroid, file), Path.Combine(Server.AndroidDir, file), overwrite: true);
            }

            // The studio's own statement over the files: only the code's signature is another key's.
            Server.ServeVersion(GoodRecord);
            CreateLauncher(bundleMode: true, isUpdate: true);
            // The wait belongs inside the callback: the good files return as soon as it ends, and
            // the launcher must have met the forged ones by then.
            FramesWhileWaiting(() => MessageBox.ActiveSelf);
        });

        Assert.Contains("signature", MessageText);
        Assert.False(Launched);
        Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));
        // The good release has the same version number, so leftovers of the forged one could not
        // be told apart by version. That is why the manifest and the code bundle are checked as
        // well as the record.
        Assert.False(File.Exists(AppConst.PersistentDataPath + "files.pakres"));
        Assert.False(File.Exists(AppConst.PersistentDataPath + "lzma/code.pakres"));

        Retry();
        FramesWhileWaiting(() => Launched);
        // ReadAllText drops a leading byte order mark, so the comparison is with the bare JSON.
        Assert.Equal(GoodRecord, File.ReadAllText(AppConst.PersistentDataPath + "version.txt"));
        // This text comes from the changed language bundle, so the retry brought the resources too
        // and not just the code.
        Assert.Equal(UpdateServer.ChangedText, LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
    }

    [Fact]
    public void A_new_build_of_a_module_that_already_runs_is_a_box_asking_for_a_restart_not_the_old_build_again()
    {
        // The base constructor has loaded the sample's game module into the default load context,
        // where an assembly can be neither unloaded nor replaced. A second build under the same
        // name therefore cannot start in this process.
        var rebuilt = ReleaseWithCode("rebuilt", "1.0.1", EmittedGameModule.Logging("Assembly-Vantix", "the rebuilt module runs"));
        WithServedFilesRestored(CodeReleaseFiles, () =>
        {
            PublishCode(rebuilt, "1.0.1");
            CreateLauncher(bundleMode: true, isUpdate: true);
            FramesWhileWaiting(() => MessageBox.ActiveSelf);
        });

        Assert.Contains("restart the application", MessageText);
        Assert.False(Launched);
    }

    [Fact]
    public void A_Launch_that_throws_rolls_the_device_back_and_the_release_that_fixes_it_is_fetched()
    {
        // The two modules have assembly names of their own, so neither collides with the module
        // that is already loaded, and the fixed one can load while the broken one stays in the
        // process.
        var broken = ReleaseWithCode("broken", "1.0.1", EmittedGameModule.Throwing("Broken-Game", "the broken build"));
        var fixedRelease = ReleaseWithCode("fixed", "1.0.2", EmittedGameModule.Logging("Fixed-Game", "the fixed build runs"));
        WithServedFilesRestored(CodeReleaseFiles, () =>
        {
            PublishCode(broken, "1.0.1");
            CreateLauncher(bundleMode: true, isUpdate: true);
            FramesWhileWaiting(() => MessageBox.ActiveSelf);

            // The broken code is loaded and cannot be unloaded: with no host to restart, the box says so.
            Assert.Contains(GameSettings.RollbackNoticeFallback, MessageText);
            Assert.Contains("App.Launch failed (the broken build)", VersionManager.Instance.LastRollback!.Reason);
            // No update was installed before this one, so after the rollback there is no saved
            // record and the shipped 1.0.0 counts again.
            Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));

            // Publishing and retrying stay inside the callback here, because the fixed release
            // overwrites the same served files and must remain served until it is installed.
            PublishCode(fixedRelease, "1.0.2");
            Retry();
            // Waits for the line that the fixed module itself logs, which proves that its code
            // ran.
            FramesWhileWaiting(() => LogCapture.Entries.Any(e => e.Message == "the fixed build runs"));
            Assert.False(MessageBox.ActiveSelf);
            Assert.Contains("\"1.0.2\"", File.ReadAllText(AppConst.PersistentDataPath + "version.txt"));
        });
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("entry cut short")]
    [InlineData("a file outside")]
    [InlineData("an absolute file")]
    [InlineData("files null")]
    [InlineData("size a text")]
    [InlineData("game missing")]
    [InlineData("the record as an entry")]
    [InlineData("the journal as an entry")]
    [InlineData("the manifest as an entry")]
    [InlineData("a name with commas")]
    public void A_corruptServer_manifest_or_one_naming_files_outside_or_the_launchers_own_is_the_manifest_box_and_installs_nothing(string damage)
    {
        var manifest = Path.Combine(Server.AndroidDir, "files.pakres");
        // The absolute case names exactly this path. The relative case uses the same file name, so
        // one search of the request log for "escape" covers both.
        var outside = Path.Combine(TempDir, "escape.pakres");
        WithServedFilesRestored(["files.pakres"], () =>
        {
            switch (damage)
            {
                case "random bytes":
                    // A fixed pattern (0, 31, 62 up to 248, then 23), so every run serves the same
                    // unreadable bytes.
                    File.WriteAllBytes(manifest, [.. Enumerable.Range(0, 2048).Select(i => (byte)(i * 31 % 256))]);
                    break;
                case "game missing":
                    BundleEdit.EditEntry(manifest, "index.json", text => text.Replace("\"game\"", "\"other\"", StringComparison.Ordinal));
                    break;
                default:
                    // The edits work on the JSON text of the file list, mostly by giving the
                    // language bundle's entry another name. "size a text" reaches the last arm,
                    // where "size":120 would become "size":"big".
                    BundleEdit.EditEntry(manifest, "game.data.json", text => damage switch
                    {
                        "entry cut short" => text[..(text.Length / 2)],
                        "a file outside" => text.Replace("\"lzma/lan.pakres\"", "\"../../../escape.pakres\"", StringComparison.Ordinal),
                        "an absolute file" => text.Replace("\"lzma/lan.pakres\"", $"\"{outside}\"", StringComparison.Ordinal),
                        "files null" => """{"files":null}""",
                        "the record as an entry" => text.Replace("\"lzma/lan.pakres\"", "\"version.txt\"", StringComparison.Ordinal),
                        "the journal as an entry" => text.Replace("\"lzma/lan.pakres\"", "\"update.journal\"", StringComparison.Ordinal),
                        "the manifest as an entry" => text.Replace("\"lzma/lan.pakres\"", "\"files.pakres\"", StringComparison.Ordinal),
                        "a name with commas" => text.Replace("\"lzma/lan.pakres\"", "\"lzma/a,b,c.pakres\"", StringComparison.Ordinal),
                        _ => System.Text.RegularExpressions.Regex.Replace(text, "\"size\":\\d+", "\"size\":\"big\""),
                    });
                    break;
            }

            // A manifest naming the launcher's own files is refused even when the studio itself signed it.
            if (damage.EndsWith("as an entry", StringComparison.Ordinal))
            {
                // Has to come after the edit, since signing reads the manifest from the served
                // folder. The other cases keep the earlier statement.
                Server.ServeVersion(GoodRecord);
            }

            CreateLauncher(bundleMode: true, isUpdate: true);
            FramesWhileWaiting(() => MessageBox.ActiveSelf);
        });

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT7"), MessageText);
        Assert.False(File.Exists(AppConst.PersistentDataPath + "files.pakres"));
        Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));
        Assert.False(File.Exists(outside));
        Assert.DoesNotContain(Server.RequestLog(), l => l.Contains("escape", StringComparison.Ordinal));
        Assert.False(File.Exists(AppConst.PersistentDataPath + "update.journal"));
        // For the signed cases the log must name the entries as the reason, which rules out a
        // refusal over the signature.
        if (damage.EndsWith("as an entry", StringComparison.Ordinal))
        {
            Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("not resource files of the release", StringComparison.Ordinal));
        }

        // The callback has ended, so the good manifest and its statement are served again while
        // the box is still open.
        Retry();
        FramesWhileWaiting(() => Launched);
    }
}
