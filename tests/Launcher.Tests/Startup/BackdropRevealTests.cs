/*
 * Checks that the login backdrop shows only when the splash is over and login.jpg has been loaded,
 * whichever comes last. The tests step frames by hand; one lets the picture win, the other holds
 * its read open with a named pipe.
 */
using System.Runtime.InteropServices;
using Engine;

namespace Launcher.Tests.Startup;

public sealed class BackdropRevealTests : StartupTestBase
{
    private string LoginPath => Path.Combine(AppPaths.StreamingAssetsPath, "login.jpg");

    [Fact]
    public void A_picture_that_arrives_first_waits_for_the_splash_before_the_backdrop_shows()
    {
        CreateLauncher(bundleMode: false, isSDK: true);

        // Ten frames are enough for the picture but not for the splash, which is over after the 25
        // that follow.
        Frames(10);
        Assert.NotNull(Launcher.exTex);
        Assert.False(Backdrop.ActiveSelf);

        Frames(25);
        Assert.True(Backdrop.ActiveSelf);
        Assert.Same(Launcher.exTex, Backdrop.GetComponent<Image>()!.sprite!.Texture);
    }

    [Fact]
    public void A_picture_that_arrives_after_the_splash_shows_the_backdrop_only_then_and_with_itself()
    {
        // A pipe holds the picture's read open until the test writes it, so it lands after the splash.
        var picture = File.ReadAllBytes(LoginPath);
        File.Delete(LoginPath);
        Assert.Equal(0, MakeFifo(LoginPath, 0x180));
        // Reading a pipe blocks until someone writes to it, so an inline read would hang the
        // thread that is to do the writing.
        BackgroundReads.RunInline = false;
        CreateLauncher(bundleMode: false, isSDK: true);

        Frames(35);
        Assert.False(Splash.ActiveSelf);
        Assert.False(Backdrop.ActiveSelf);
        Assert.Null(Launcher.exTex);

        File.WriteAllBytes(LoginPath, picture);
        // The read ends on another thread in real time, so the loop steps frames and also sleeps,
        // for ten seconds at most.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Launcher.exTex is null && DateTime.UtcNow < deadline)
        {
            FrameLoop.Step(0.1f);
            Thread.Sleep(2);
        }

        Assert.True(Backdrop.ActiveSelf);
        Assert.Same(Launcher.exTex, Backdrop.GetComponent<Image>()!.sprite!.Texture);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
