/*
 * Checks the game's paused, resumed, finished and restarted states through real button clicks,
 * including the gray material that marks a stopped field. Click, from the base class, fails unless
 * the button receives the click, so hidden or covered buttons are caught too. Tests that need a
 * natural round leave the spawner running, the others drop their own items.
 */
using System.Numerics;
using Engine;

namespace Launcher.Tests.Game;

public sealed class PauseAndRestartTests : GameTestBase
{
    [Fact]
    public void Pause_holds_the_clock_the_falls_and_the_basket_and_grays_only_the_field_until_resumed()
    {
        var game = Launch();
        PointAt(game, 0f);
        Step(25);
        Assert.NotEmpty(game.Field.Falling);
        var first = game.Field.Falling[0];
        // ToArray takes a snapshot; a lazy query would read the positions again at the comparison
        // and match whatever they had become.
        var positions = game.Field.Falling.Select(i => i.View.LocalPosition).ToArray();
        var secondsLeft = game.State.SecondsLeft;

        Click(game.Hud.PauseButton);
        // The pointer moves during the pause: the basket must stay at 0 for those 40 frames and
        // reach 300 only in the first frame after resuming.
        PointAt(game, 300f);
        Step(40);

        Assert.True(game.IsPaused);
        Assert.True(game.Hud.PausePanel.ActiveSelf);
        Assert.False(game.Hud.PauseButton.SceneObject.ActiveSelf);
        Assert.Equal(positions, game.Field.Falling.Select(i => i.View.LocalPosition));
        Assert.Equal(secondsLeft, game.State.SecondsLeft);
        Assert.Equal(0f, game.Field.Basket.LocalPosition.X);
        Assert.All(ActiveGraphics(game.Field.Root), g => Assert.True(g.material!.IsGrayscale, g.SceneObject.Name));
        Assert.All(ActiveGraphics(game.Hud.PausePanel), g => Assert.False(g.material!.IsGrayscale, g.SceneObject.Name));

        Click(game.Hud.ResumeButton);
        Step(1);

        Assert.False(game.IsPaused);
        Assert.False(game.Hud.PausePanel.ActiveSelf);
        Assert.Equal(300f, game.Field.Basket.LocalPosition.X);
        Assert.All(ActiveGraphics(game.Field.Root), g => Assert.Same(Material.DefaultUI, g.material));
        Assert.True(first.View.LocalPosition.Y > positions[0].Y);
    }

    /// <summary>
    /// The basket lies under the pause panel, so a null result shows that the click neither passes
    /// through to the field nor resumes the game.
    /// </summary>
    [Fact]
    public void While_paused_a_click_on_the_dimmed_field_reaches_nothing()
    {
        var game = LaunchWithoutSpawns();
        Click(game.Hud.PauseButton);

        var basketOnScreen = RectLayout.ScreenRectOf(game.Field.Basket, Screen)!.Value.Center;

        Assert.Null(PointerInput.Click(basketOnScreen, Screen));
        Assert.True(game.IsPaused);
    }

    [Fact]
    public void Restart_after_game_over_starts_a_full_round_in_colour_with_the_clock_and_spawner_running()
    {
        var game = Launch();
        // With the basket held at the left limit, missed items use up the lives; 600 frames are a
        // full 60-second round.
        PointAt(game, -2000f);
        StepUntil(() => game.State.IsOver, maxFrames: 600);
        Assert.All(ActiveGraphics(game.Field.Root), g => Assert.True(g.material!.IsGrayscale, g.SceneObject.Name));

        Click(game.Hud.RestartButton);

        Assert.False(game.State.IsOver);
        Assert.Equal((0, RoundState.StartLives, RoundState.RoundSeconds), (game.State.Score, game.State.Lives, game.State.SecondsLeft));
        Assert.Equal("时间 60", game.Hud.TimeLeft.text);
        Assert.False(game.Hud.OverPanel.ActiveSelf);
        Assert.True(game.Hud.PauseButton.SceneObject.ActiveSelf);
        Assert.True(game.Hud.Hint.SceneObject.ActiveSelf);
        Assert.All(ActiveGraphics(game.Field.Root), g => Assert.Same(Material.DefaultUI, g.material));

        // Eleven frames are 1.1 seconds, past the first tick of the clock and well short of the
        // second, so exactly one second is gone.
        Step(11);

        Assert.Equal(RoundState.RoundSeconds - 1, game.State.SecondsLeft);
        Assert.NotEmpty(game.Field.Falling);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Game_over_reports_the_score_to_the_android_side_only_in_sdk_builds(bool isSdk, int calls)
    {
        // The bridge comes before the launch so that the game starts with the SDK switch already
        // set.
        using var bridge = new AndroidSide(isSdk);
        var game = LaunchWithoutSpawns();
        PointAt(game, 0f);
        game.Field.Drop(ItemKind.Star, 0f, 900f);
        // The star must score before the bombs fall, because they take the three lives and end the
        // round. The reported score is therefore 25, in a single call.
        StepUntil(() => game.State.Score > 0);
        for (var i = 0; i < RoundState.StartLives; i++)
        {
            game.Field.Drop(ItemKind.Bomb, 0f, 900f);
        }

        StepUntil(() => game.State.IsOver);

        Assert.Equal(calls, bridge.Activity.Calls.Count);
        if (calls > 0)
        {
            var (method, args) = bridge.Activity.Calls[0];
            Assert.Equal("trackEvent", method);
            Assert.Equal([JavaValue.Of("gameOver:25")], args);
        }
    }

    /// <summary>
    /// Inactive objects are left out, so the colour checks cover only what is on show.
    /// </summary>
    private static List<MaskableGraphic> ActiveGraphics(SceneObject root) =>
        root.GetComponentsInChildren<MaskableGraphic>(includeInactive: false);
}
