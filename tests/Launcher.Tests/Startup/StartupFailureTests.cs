/*
 * Takes away one thing the launcher needs, starts it, and checks that it stops in the message box
 * with a text that points to the cause. The damage is done to the test's own folders before
 * CreateLauncher, since the launcher reads them as it starts. One test also repairs the damage and
 * presses the box's button, to show that the start can go on without a new launcher.
 */
using System.Runtime.Loader;
using Engine;
using Tests.Shared;

namespace Launcher.Tests.Startup;

public sealed class StartupFailureTests : StartupTestBase
{
    public StartupFailureTests() => AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);

    [Theory]
    [InlineData("PreLoads/Lan/Language.txt", "Language")]
    [InlineData("PreLoads/Config/InitConfig.txt", "InitConfig")]
    public void A_missing_text_table_stops_in_the_message_box_naming_it_and_retry_goes_on_once_it_is_back(string file, string name)
    {
        var path = Path.Combine(SourceRoot, file);
        // Kept so that the same table can be put back for the retry.
        var saved = File.ReadAllBytes(path);
        File.Delete(path);
        // Without bundles the tables are read from the source folder, which is where the file was
        // deleted.
        CreateLauncher(bundleMode: false);

        Frames(3);

        Assert.True(MessageBox.ActiveSelf);
        Assert.Contains(name, MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains(name, StringComparison.Ordinal));
        Assert.False(Launched);

        // The file has to be back before the click, because the click is what makes the launcher
        // try again.
        File.WriteAllBytes(path, saved);
        SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnLeft")!.GetComponent<Button>()!.OnPointerClick();
        FramesUntil(() => Launched);
        Assert.False(MessageBox.ActiveSelf);
    }

    [Fact]
    public void A_missing_game_code_asset_stops_in_the_message_box_naming_it()
    {
        // Only the bundle is deleted, yet the box has to name the module that was to come out of
        // it.
        File.Delete(Path.Combine(AppPaths.StreamingAssetsPath, "Android", "lzma", "code.pakres"));
        CreateLauncher(bundleMode: true);

        FramesUntil(() => MessageBox.ActiveSelf);

        Assert.Contains(".dll", MessageText);
        Assert.False(Launched);
    }

    [Fact]
    public void A_missing_resource_configuration_stops_in_the_message_box_instead_of_crashing()
    {
        File.Delete(Path.Combine(AppPaths.StreamingAssetsPath, "Android", "lzma", "resconfigs.pakres"));
        CreateLauncher(bundleMode: true);

        Frames(2);

        Assert.True(MessageBox.ActiveSelf);
        Assert.Contains("resource configuration", MessageText);
    }

    /// <summary>
    /// Covers a key that does not match the release's signature and no key at all. A missing key
    /// must also refuse the code, not switch the check off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_code_from_the_bundles_runs_only_with_a_signature_the_shipped_key_confirms(bool otherKey)
    {
        var key = Path.Combine(BuiltinDir, "codesign.txt");
        if (otherKey)
        {
            // The sample release is signed with the publisher key, so the public half of another
            // key cannot confirm it.
            File.WriteAllText(key, GameCodeSignature.PublicKeyPem(TestKeys.Other));
        }
        else
        {
            File.Delete(key);
        }

        CreateLauncher(bundleMode: true);
        FramesUntil(() => MessageBox.ActiveSelf);

        Assert.Contains("signature", MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("\"Assembly-Vantix.dll\" is not run", StringComparison.Ordinal));
        Assert.False(Launched);
    }
}
