using System.Numerics;
using Engine;
using ResMgr;
using Tests.Shared;

namespace Launcher.Tests.Game;

/// <summary>The sample's own resources served from their sources, its language table loaded, a 540 x 960 screen.</summary>
public abstract class GameTestBase : LauncherTestBase
{
    public const float Frame = 0.1f;

    protected GameTestBase()
    {
        Device.ScreenWidth = 540;
        Device.ScreenHeight = 960;
        AppConst.LanType = 1;
        SourceResLoader.SourceRoot = SampleResources;
        ResourcesManager.Instance.Initialize(false, () => { });
        var loaded = false;
        LanguageManager.Instance.Init(() => loaded = true);
        Assert.True(loaded, "the sample's language table did not load");
    }

    public static string SampleResources => Path.Combine(SampleSources.SampleDir, "Assets", "ManagedResources");

    protected static Vector2 Screen => new(Device.ScreenWidth, Device.ScreenHeight);

    /// <summary>Launches the game as the launcher does and finds the running game on its canvas.</summary>
    protected static CatchGame Launch()
    {
        App.Launch();
        var game = SceneObject.FindInScene(GameScreen.CanvasName)?.GetComponent<CatchGame>();
        Assert.NotNull(game);
        return game;
    }

    /// <summary>A round with nothing dropped but what the test drops itself.</summary>
    protected static CatchGame LaunchWithoutSpawns()
    {
        var game = Launch();
        game.Spawning.Stop();
        return game;
    }

    protected static void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.Step(Frame);
        }
    }

    /// <summary>Steps until the condition holds, failing after a bounded number of frames.</summary>
    protected static int StepUntil(Func<bool> done, int maxFrames = 1000)
    {
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (done())
            {
                return frames;
            }

            FrameLoop.Step(Frame);
        }

        throw new Xunit.Sdk.XunitException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Moves the pointer to the screen point over the field's x, in field units.</summary>
    protected static void PointAt(CatchGame game, float fieldX)
    {
        var frame = RectLayout.FrameOf(game.Field.Root, Screen)!.Value;
        Input.RecordPosition(frame.Center + new Vector2(fieldX * frame.Scale.X, 0f));
    }

    /// <summary>Clicks the middle of the button on screen and checks that the click reached it.</summary>
    protected static void Click(Button button)
    {
        var rect = RectLayout.ScreenRectOf(button.SceneObject, Screen);
        Assert.NotNull(rect);
        Assert.Same(button, PointerInput.Click(rect.Value.Center, Screen));
    }
}
