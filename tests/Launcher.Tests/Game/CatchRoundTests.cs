/*
 * Plays rounds of the catching game frame by frame and checks scoring, lives, basket movement,
 * item reuse and the two ways a round ends. Most tests stop the spawner, place the pointer with
 * PointAt, drop chosen items and step until the field is empty, so the outcome depends only on
 * those drops. Positions are in field units with x = 0 in the middle and y growing downwards, and
 * an ordinary step is 0.1 seconds.
 */
using System.Numerics;
using Engine;

namespace Launcher.Tests.Game;

public sealed class CatchRoundTests : GameTestBase
{
    /// <summary>
    /// Distance between the two centres at which the edges just meet, half of each width added up.
    /// A basket 200 wide and an item 100 wide, for example, would touch at 150.
    /// </summary>
    private static readonly float Touching = (GameScreen.BasketSize.X + FallingItem.Side) / 2f;

    /// <summary>
    /// A caught bomb and a missed fruit each cost one of the three lives, while a missed bomb costs
    /// nothing. The gem at -100 shows that an off-centre overlap still counts.
    /// </summary>
    [Theory]
    [InlineData(ItemKind.Fruit, 0f, 10, 3)]
    [InlineData(ItemKind.Star, 0f, 25, 3)]
    [InlineData(ItemKind.Gem, -100f, 50, 3)]
    [InlineData(ItemKind.Bomb, 0f, 0, 2)]
    [InlineData(ItemKind.Fruit, 400f, 0, 2)]
    [InlineData(ItemKind.Bomb, 400f, 0, 3)]
    public void A_falling_item_is_caught_by_overlapping_the_basket_or_missed_past_the_bottom(ItemKind kind, float offset, int score, int lives)
    {
        var game = LaunchWithoutSpawns();
        PointAt(game, 0f);

        game.Field.Drop(kind, offset, 700f);
        StepUntil(() => game.Field.Falling.Count == 0);

        Assert.Equal(score, game.State.Score);
        Assert.Equal(lives, game.State.Lives);
        Assert.Equal(0f, game.Field.Basket.LocalPosition.X);
    }

    [Theory]
    [InlineData(-1f, 10)]
    [InlineData(1f, 0)]
    public void The_catch_needs_a_real_overlap_not_a_touching_edge(float inside, int score)
    {
        var game = LaunchWithoutSpawns();
        PointAt(game, 0f);

        game.Field.Drop(ItemKind.Fruit, Touching + inside, 700f);
        StepUntil(() => game.Field.Falling.Count == 0);

        Assert.Equal(score, game.State.Score);
    }

    /// <summary>
    /// The item is brought to within 400 units above the basket line, then one step covers a whole
    /// second, ten ordinary frames at once. The catch must be found along the path, since a test of
    /// the end position alone could miss it.
    /// </summary>
    [Fact]
    public void A_long_frame_cannot_carry_an_item_through_the_basket()
    {
        var game = LaunchWithoutSpawns();
        PointAt(game, 0f);
        var item = game.Field.Drop(ItemKind.Fruit, 0f, 800f);
        StepUntil(() => item.View.LocalPosition.Y > game.Field.BasketY - 400f);

        FrameLoop.Step(1f);

        Assert.Equal(10, game.State.Score);
        Assert.Equal(RoundState.StartLives, game.State.Lives);
    }

    [Fact]
    public void Settled_items_go_back_to_the_pool_and_the_next_drop_reuses_them()
    {
        var game = LaunchWithoutSpawns();
        PointAt(game, 0f);

        // Each drop waits for the previous item to settle, so one object can serve all five drops
        // even though the kind changes.
        for (var i = 0; i < 5; i++)
        {
            var item = game.Field.Drop(ItemKinds.All[i % ItemKinds.All.Length], 0f, 900f);
            StepUntil(() => game.Field.Falling.Count == 0);
            Assert.False(item.View.ActiveSelf);
        }

        Assert.Equal(1, game.Field.ItemsMade);
        Assert.Single(game.Field.Layer.Children);
    }

    /// <summary>
    /// The field is 1080 wide on this screen, so its edge lies at 540; the basket's centre is held
    /// at 420, which leaves 120 units for its half-width.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(270f, 270f)]
    [InlineData(-300f, -300f)]
    [InlineData(700f, 420f)]
    [InlineData(-2000f, -420f)]
    public void The_basket_follows_the_pointers_x_inside_the_field(float pointerX, float basketX)
    {
        var game = LaunchWithoutSpawns();
        PointAt(game, pointerX);

        Step(1);

        Assert.Equal(basketX, game.Field.Basket.LocalPosition.X, 0.01f);
        Assert.Equal(game.Field.BasketY, game.Field.Basket.LocalPosition.Y);
    }

    [Fact]
    public void The_round_lasts_sixty_seconds_of_game_time_then_shows_the_final_score()
    {
        var game = LaunchWithoutSpawns();
        PointAt(game, 0f);
        game.Field.Drop(ItemKind.Gem, 0f, 900f);

        // 35 and 564 frames make 59.9 seconds, with one second still showing; the next frame
        // completes 60. The caught gem costs no life, so only the clock can end this round.
        Step(35);
        Assert.False(game.Hud.Hint.SceneObject.ActiveSelf);
        Step(564);
        Assert.False(game.State.IsOver);
        Assert.Equal("时间 1", game.Hud.TimeLeft.text);

        Step(1);

        Assert.True(game.State.IsOver);
        Assert.Equal(0, game.State.SecondsLeft);
        Assert.Equal("时间 0", game.Hud.TimeLeft.text);
        Assert.True(game.Hud.OverPanel.ActiveSelf);
        Assert.False(game.Hud.PauseButton.SceneObject.ActiveSelf);
        Assert.Equal("最终得分 50", game.Hud.FinalScore.text);
        Assert.False(game.Clock.running);
        Assert.False(game.Spawning.running);
    }

    [Fact]
    public void Without_a_player_the_lives_run_out_early_and_afterwards_nothing_falls_or_ticks()
    {
        var game = Launch();
        PointAt(game, -2000f);

        StepUntil(() => game.State.IsOver, maxFrames: 600);
        var secondsLeft = game.State.SecondsLeft;
        Step(50);

        Assert.Equal(0, game.State.Lives);
        // At least one second left proves that the lives ended the round and not the clock. The 50
        // extra frames are five seconds in which a running clock would have changed the value.
        Assert.InRange(secondsLeft, 1, RoundState.RoundSeconds - 1);
        Assert.Equal(secondsLeft, game.State.SecondsLeft);
        Assert.Empty(game.Field.Falling);
        Assert.All(game.Field.Layer.Children, item => Assert.False(item.ActiveSelf));
        Assert.True(game.Hud.OverPanel.ActiveSelf);
    }
}
