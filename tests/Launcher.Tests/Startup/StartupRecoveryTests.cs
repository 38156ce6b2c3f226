/*
 * Breaks something on disk before the launcher scene exists, steps simulated frames until the
 * start-up stops in the message box or launches, and checks what was reported and what is left on
 * disk. Order matters: the engine starts the scene on the first frame, so the damage must be there
 * by then, and it is undone before the click where a retry is meant to succeed. The folders are
 * copies made by the base class, so a shipped bundle can be deleted without touching the shared
 * release. The base class also makes background reads run inline, which lets a frame count bound
 * the waits.
 */
using System.Runtime.Loader;
using Engine;

namespace Launcher.Tests.Startup;

/// <summary>Failures of the start-up that need no server: each ends in the box, and the box's buttons get the game going again.</summary>
public sealed class StartupRecoveryTests : StartupTestBase
{
    public StartupRecoveryTests() => AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);

    /// <summary>
    /// Runs the click handler at once, without stepping a frame; callers step frames afterwards to
    /// see the effect. A wrong button name fails here with a null reference.
    /// </summary>
    private static void Press(string button) =>
        SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/" + button)!.GetComponent<Button>()!.OnPointerClick();

    [Theory]
    [InlineData("truncated", "btnRight")]
    [InlineData("bytes flipped", "btnRight")]
    [InlineData("truncated", "btnLeft")]
    [InlineData("bytes flipped", "btnLeft")]
    public void An_unreadable_installed_bundle_is_reported_with_repair_and_the_buttons_recover_without_a_restart(string damage, string button)
    {
        var shipped = Path.Combine(AppPaths.StreamingAssetsPath, "Android", "lzma", "lan.pakres");
        var installed = AppConst.PersistentDataPath + "lzma/lan.pakres";
        // The launcher has not run yet, so the folder may not exist. The shipped copy stays intact
        // throughout: a failure therefore shows that the installed copy is read in its place.
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        var bytes = File.ReadAllBytes(shipped);
        if (damage == "truncated")
        {
            bytes = bytes[..(bytes.Length / 2)];
        }
        else
        {
            // Keeps the length and the first quarter, and changes every seventh byte of the middle
            // half. For 1000 bytes that is 250, 257 and so on up to 747, 72 bytes in all; XOR with
            // a non-zero value changes each one.
            for (var i = bytes.Length / 4; i < bytes.Length * 3 / 4; i += 7)
            {
                bytes[i] ^= 0x5A;
            }
        }

        File.WriteAllBytes(installed, bytes);
        CreateLauncher(bundleMode: true);

        FramesUntil(() => MessageBox.ActiveSelf);
        Assert.Contains("Language", MessageText);
        Assert.False(Launched);

        if (button == "btnLeft")
        {
            // Retry after the file was put right, as a repair by hand would.
            File.Copy(shipped, installed, overwrite: true);
        }

        Press(button);
        FramesUntil(() => Launched);
        Assert.False(MessageBox.ActiveSelf);
        // Retry keeps the repaired file. Repair has to get past the damaged one by itself, so
        // there the installed copy must be gone and the launch has used the shipped one.
        Assert.Equal(button == "btnLeft", File.Exists(installed));
    }

    [Theory]
    [InlineData("lzma/code.pakres", ".dll")]
    [InlineData("lzma/config.pakres", "InitConfig")]
    public void Retry_after_a_missing_bundle_is_back_loads_it_instead_of_remembering_the_failure(string bundle, string named)
    {
        var path = Path.Combine(AppPaths.StreamingAssetsPath, "Android", bundle);
        var saved = File.ReadAllBytes(path);
        File.Delete(path);
        CreateLauncher(bundleMode: true);
        FramesUntil(() => MessageBox.ActiveSelf);
        Assert.Contains(named, MessageText);

        // The bundle must be back before the click, since the retry reads it again. A failure
        // cached from the first attempt would bring the box back and the launch would never come.
        File.WriteAllBytes(path, saved);
        Press("btnLeft");

        FramesUntil(() => Launched);
        Assert.False(MessageBox.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void However_often_the_start_up_starts_over_a_bundle_nobody_uses_loses_one_life_a_second(int retries)
    {
        // The code bundle is missing, so every start-up stops in the box; its loader is the one nothing uses.
        File.Delete(Path.Combine(AppPaths.StreamingAssetsPath, "Android", "lzma", "code.pakres"));
        CreateLauncher(bundleMode: true);
        FramesUntil(() => MessageBox.ActiveSelf);
        for (var i = 0; i < retries; i++)
        {
            Frames(3);
            Press("btnLeft");
            // FramesUntil tests its condition before the first step, so this waits for a new box
            // only because the click has closed the old one.
            FramesUntil(() => MessageBox.ActiveSelf);
        }

        var bundles = ResMgr.AssetBundleManager.Instance.bundleMap;
        var loader = bundles["lzma/code.pakres"];
        // Guards the measurement: the countdown below is expected of a loader that is free,
        // finished and not global.
        Assert.True(loader.IsFree && loader.IsLoadFinish && !loader.IsGlobal, "the code bundle's loader is not one nothing uses");
        var lives = new List<(float Time, int Life)> { (Time.TotalTime, loader.leftLife) };
        // Eighty frames of 0.1 s are eight simulated seconds, enough for five lives at one a
        // second. The loop looks for this loader object, not for its key.
        for (var frame = 0; frame < 80 && bundles.ContainsValue(loader); frame++)
        {
            FrameLoop.Step(0.1f);
            if (loader.leftLife != lives[^1].Life)
            {
                lives.Add((Time.TotalTime, loader.leftLife));
            }
        }

        // Five lives, one lost at each whole second after the request, then the bundle is unloaded.
        Assert.Equal([5, 4, 3, 2, 1, 0], lives.Select(l => l.Life));
        // Pairs each loss with the one before it: 3 with 4, 2 with 3, 1 with 2, 0 with 1. The step
        // from 5 to 4 is left out because sampling began at an arbitrary point within a second.
        // With 0.1 s frames the range admits only a gap of ten frames.
        Assert.All(lives.Skip(2).Zip(lives.Skip(1)), pair => Assert.InRange(pair.First.Time - pair.Second.Time, 0.95f, 1.05f));
        Assert.False(bundles.ContainsValue(loader));
    }

    /// <summary>
    /// The first two stores are not JSON at all; the others parse but have the wrong shape: a null
    /// root, a null section, text for a number, an array for an object.
    /// </summary>
    [Theory]
    [InlineData("{ half")]
    [InlineData("\0\u0001\u0002 not json")]
    [InlineData("null")]
    [InlineData("""{"Ints":null,"Strings":{}}""")]
    [InlineData("""{"Ints":{"LAUNCH_CLEAR":"one"},"Strings":{}}""")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_preferences_store_is_no_first_launch_and_the_installed_update_stays(string store)
    {
        var installed = AppConst.PersistentDataPath + "lzma/lan.pakres";
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.Copy(Path.Combine(AppPaths.StreamingAssetsPath, "Android", "lzma", "lan.pakres"), installed);
        File.WriteAllText(Preferences.FilePath, store);
        CreateLauncher(bundleMode: true, isSDK: true, channelType: 2);

        FramesUntil(() => Launched);

        // The healthy installed bundle is the witness: it would be lost if an unreadable store
        // were taken for a first launch.
        Assert.True(File.Exists(installed));
        Assert.Equal(1, Preferences.GetInt("LAUNCH_CLEAR"));
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains(Preferences.FilePath, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_directory_that_cannot_be_written_is_a_box_naming_it_and_retry_goes_on_once_it_can(bool sdk)
    {
        // Every write of the store goes through its temporary file; pointing that at /dev/full is a full disk.
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        var temporary = Preferences.FilePath + ".tmp";
        File.CreateSymbolicLink(temporary, "/dev/full");
        CreateLauncher(bundleMode: true, isSDK: sdk, channelType: 2);

        FramesUntil(() => MessageBox.ActiveSelf);
        Assert.Contains(AppPaths.PersistentDataPath, MessageText);
        Assert.Contains("No space left on device", MessageText);
        Assert.False(Launched);

        // Removes the link, not the device behind it, so the next write creates an ordinary
        // temporary file.
        File.Delete(temporary);
        Press("btnLeft");
        FramesUntil(() => Launched);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_directory_inside_a_read_only_file_system_is_a_box_naming_it()
    {
        // Root writes through file modes, so it gets a folder of the kernel's read-only file system instead.
        AppPaths.PersistentDataPath = Environment.IsPrivilegedProcess ? "/sys/vantix-data" : ReadOnlyTempDirectory();
        CreateLauncher(bundleMode: true, isSDK: true, channelType: 2);

        FramesUntil(() => MessageBox.ActiveSelf);

        Assert.Contains(AppPaths.PersistentDataPath, MessageText);
        Assert.False(Launched);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string ReadOnlyTempDirectory()
    {
        var dir = Path.Combine(TempDir, "read-only");
        Directory.CreateDirectory(dir);
        // Without the write bit the folder can be listed and entered, but an ordinary user cannot
        // create anything in it.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return dir;
    }
}
