/*
 * Takes a device that ships release 1.0.0 through the update to 1.0.1, where one changed sprite
 * bundle is offered as a small patch. The constructor restores the served release and lays out the
 * device; a test may then damage the served copy before it starts the launcher. Whether the patch
 * was used or the whole bundle was fetched is read from the server's request log. Either way the
 * update must end in the same installed files, which AssertOnTheRelease checks.
 */
using System.Globalization;
using System.Runtime.Loader;
using System.Text.Json.Nodes;
using Engine;
using ResUpdate;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>
/// The fixture, with its two built releases and its server, is shared by the tests here, so each
/// one begins by resetting it.
/// </summary>
public sealed class PatchUpdateFlowTests : StartupTestBase, IClassFixture<PatchReleases>
{
    private readonly PatchReleases _releases;
    /// <summary>
    /// Grows only while a wait runs through NotingStatus; status lines shown during other waits are
    /// not recorded.
    /// </summary>
    private readonly List<string> _statusLines = [];

    public PatchUpdateFlowTests(PatchReleases releases)
    {
        _releases = releases;
        // Undoes the damage an earlier test did to the served files and clears the request log,
        // which the Requested checks depend on.
        releases.Reset();
        AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);
        var streaming = Path.Combine(AppPaths.StreamingAssetsPath, "Android");
        // The device must ship exactly the base the patch was built from, so the default streaming
        // content is replaced as a whole, not overlaid.
        Directory.Delete(streaming, recursive: true);
        SampleSources.CopyTree(releases.ShippedDir, streaming);
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.0","resUrl":"{{releases.Url}}"}""");
        BackgroundReads.RunInline = false;
    }

    private string Served(string name) => Path.Combine(_releases.ServedDir, name);

    private static string Text(string key) => LanguageManager.Instance.GetText(key, 0)!;

    /// <summary>
    /// Builds the expected text from the language table with sizes in units of 1024 * 1024 bytes;
    /// 1,572,864 bytes give 1.5. The sizes are boxed one by one to become separate format
    /// arguments.
    /// </summary>
    private static string Megabytes(string key, params long[] sizes) =>
        string.Format(CultureInfo.InvariantCulture, Text(key), [.. sizes.Select(s => (object)(s / 1024d / 1024d))]);

    /// <summary>The condition, noting the status line of every frame it is asked in.</summary>
    private Func<bool> NotingStatus(Func<bool> condition) => () =>
    {
        _statusLines.Add(Status.text);
        return condition();
    };

    /// <summary>The update ended on 1.0.1: its files installed byte for byte, its record saved, the game started.</summary>
    private void AssertOnTheRelease()
    {
        FramesWhileWaiting(NotingStatus(() => Launched));
        // Compared with the built release and not with the served copy, which a test may have
        // damaged.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_releases.ReleaseDir, PatchReleases.SpriteBundle)), File.ReadAllBytes(AppConst.PersistentDataPath + PatchReleases.SpriteBundle));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_releases.ReleaseDir, "files.pakres")), File.ReadAllBytes(AppConst.PersistentDataPath + "files.pakres"));
        Assert.Contains("\"version\":\"1.0.1\"", File.ReadAllText(AppConst.PersistentDataPath + "version.txt"), StringComparison.Ordinal);
        Assert.False(Directory.Exists(AppConst.PersistentDataPath + "downLoad"));
    }

    [Fact]
    public void A_changed_bundle_arrives_as_its_patch_and_the_update_ends_on_the_release()
    {
        CreateLauncher(bundleMode: true, isUpdate: true);

        AssertOnTheRelease();
        Assert.True(_releases.Requested(PatchIndex.FileName));
        Assert.True(_releases.Requested(_releases.Patch.patchName));
        Assert.False(_releases.Requested(PatchReleases.SpriteBundle));
        // The patch must be under a twentieth of the bundle: for a bundle of 200,000 bytes, under
        // 10,000. The noise picture in both releases hardly compresses and keeps the bundle large.
        Assert.True(_releases.Patch.patchSize * 20 < new FileInfo(Served(PatchReleases.SpriteBundle)).Length);
        // Both numbers are the patch size, so the progress line counts the patch and not the
        // bundle it produces.
        Assert.Contains(Megabytes("UI_UPDATE_TIP5", _releases.Patch.patchSize, _releases.Patch.patchSize), _statusLines);
    }

    [Fact]
    public void The_mobile_data_prompt_names_the_patch_size()
    {
        Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        Assert.Equal(Megabytes("UI_UPDATE_MSG_CONTEXT8", _releases.Patch.patchSize), MessageText);
        // Guards the check above: if both sizes were formatted to the same text, that check could
        // not tell them apart.
        Assert.NotEqual(Megabytes("UI_UPDATE_MSG_CONTEXT8", new FileInfo(Served(PatchReleases.SpriteBundle)).Length), MessageText);
        // The update waits for this answer; after the click it must run through to the release.
        SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnRight")!.GetComponent<Button>()!.OnPointerClick();
        AssertOnTheRelease();
    }

    /// <summary>How a test damages the served release; true when the launcher should still fetch the patch first.</summary>
    public static TheoryData<string, bool> Faults() => new()
    {
        { "patch bytes corrupted", true },
        { "corrupt patch with a matching CRC", true },
        { "patch missing on the server", true },
        { "patch for a copy the device does not hold", false },
        { "missing index", false },
        { "index that is not JSON", false },
        { "index naming a patch outside the resource directory", false },
        { "index naming a file outside the resource directory", false },
    };

    /// <summary>
    /// In each case the whole bundle must be requested in the end; patchFetched tells whether the
    /// patch is asked for before that.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_patch_that_cannot_be_used_falls_back_to_the_whole_file(string fault, bool patchFetched)
    {
        var patchPath = Served(_releases.Patch.patchName);
        var index = Served(PatchIndex.FileName);
        switch (fault)
        {
            case "patch bytes corrupted":
                Flip(patchPath);
                break;
            case "corrupt patch with a matching CRC":
                Flip(patchPath);
                // Computed after the flip, so the damaged patch agrees with the index. Comparing
                // its CRC cannot reveal the damage, and the installed bundle must still come out
                // right.
                EditIndex(entry => entry["patchCrc"] = FileToCRC32.GetFileCRC32(patchPath));
                break;
            case "patch missing on the server":
                File.Delete(patchPath);
                break;
            case "patch for a copy the device does not hold":
                // The entry no longer gives the CRC of the bundle the device holds, so the patch
                // does not apply and must not even be requested.
                EditIndex(entry => entry["fromCrc"] = "12345");
                break;
            case "missing index":
                File.Delete(index);
                break;
            case "index that is not JSON":
                File.WriteAllText(index, "{\"patches\":[");
                break;
            case "index naming a patch outside the resource directory":
                // A real patch is put where the edited name leads: patches/../../escaped.patch,
                // taken from the Android folder, is escaped.patch one level above it. A launcher
                // that followed the name would thus find a file and not merely a 404. The copy
                // lies outside the folder that Reset clears, hence the overwrite.
                File.Copy(patchPath, Path.Combine(_releases.ServedDir, "..", "escaped.patch"), overwrite: true);
                EditIndex(entry => entry["patchName"] = "patches/../../escaped.patch");
                break;
            default:
                // The last entry of Faults lands here. The name now points above the resource
                // directory, so the sprite bundle is left without a patch entry.
                EditIndex(entry => entry["fileName"] = "../" + PatchReleases.SpriteBundle);
                break;
        }

        CreateLauncher(bundleMode: true, isUpdate: true);

        AssertOnTheRelease();
        Assert.Equal(patchFetched, _releases.Requested(_releases.Patch.patchName));
        // The fault is passed as the message, so a failure tells which damage was in place.
        Assert.True(_releases.Requested(PatchReleases.SpriteBundle), fault);
        Assert.DoesNotContain(_releases.Requests, l => l.Contains("escaped", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "escaped.patch")));
    }

    private static void Flip(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Inverts the bits of the middle byte: in a file of 9 bytes, index 4, where 0x0F becomes
        // 0xF0. The length stays the same, so the size alone does not show the damage. The file
        // must not be empty.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }

    private void EditIndex(Action<JsonObject> edit)
    {
        var path = Served(PatchIndex.FileName);
        var index = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // The first entry is the only one, as the fixture asserts that the release has a single
        // patch.
        edit(index["patches"]![0]!.AsObject());
        File.WriteAllText(path, index.ToJsonString());
    }
}
