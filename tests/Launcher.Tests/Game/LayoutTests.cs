/*
 * Checks that the playing field fits screens of different shapes, by changing the device size
 * after launch, stepping one frame and comparing screen rectangles in pixels. The half-pixel
 * margins absorb rounding from scaling.
 */
using System.Numerics;
using Engine;

namespace Launcher.Tests.Game;

public sealed class LayoutTests : GameTestBase
{
    /// <summary>
    /// The field is 1920 units high and at most 1080 wide. At 1080 x 2400 a unit is 1.25 pixels, so
    /// only 1080 / 1.25 = 864 units fit across.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080f)]
    [InlineData(1080, 1920, 1080f)]
    [InlineData(1280, 720, 1080f)]
    [InlineData(1080, 2400, 864f)]
    public void The_field_keeps_the_whole_height_in_view_and_the_bar_and_basket_inside_it(int width, int height, float fieldWidth)
    {
        var game = LaunchWithoutSpawns();
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        // A pointer far to the right pushes the basket to its limit, the position where it would
        // first leave the field.
        PointAt(game, 5000f);

        Step(1);

        Assert.Equal(new Vector2(fieldWidth, 1920f), game.Field.Root.Size);
        var field = ScreenRectOf(game.Field.Root);
        Assert.InRange(field.Top, -0.5f, 0.5f);
        Assert.InRange(field.Bottom, height - 0.5f, height + 0.5f);
        Assert.InRange(field.Left, -0.5f, width);
        foreach (var part in new[] { game.Field.Basket, game.Hud.PauseButton.SceneObject, game.Hud.Score.SceneObject, game.Hud.Lives.SceneObject })
        {
            var rect = ScreenRectOf(part);
            Assert.True(rect.Left >= field.Left - 0.5f && rect.Right <= field.Right + 0.5f, $"{part.Name} leaves the field");
            Assert.True(rect.Top >= field.Top - 0.5f && rect.Bottom <= field.Bottom + 0.5f, $"{part.Name} leaves the field");
        }

        var dim = ScreenRectOf(game.Hud.PausePanel);
        Assert.Equal(new Vector2(width, height), dim.Size, new ToleranceComparer(1f));
    }

    private static ScreenRect ScreenRectOf(SceneObject obj) => RectLayout.ScreenRectOf(obj, Screen)!.Value;

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Math.Abs(x.X - y.X) <= tolerance && Math.Abs(x.Y - y.Y) <= tolerance;

        /// <summary>
        /// Vectors equal within the tolerance must share a hash code, and a constant guarantees
        /// that.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
