/*
 * Checks how a slider's value sets the size and position of its Fill child, and when a button
 * passes clicks to its listeners.
 */
using Tests.Shared;
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class SliderAndButtonTests : Sandbox
{
    [Theory]
    [InlineData(0f, 0f, -200f)]
    [InlineData(0.25f, 100f, -150f)]
    [InlineData(1f, 400f, 0f)]
    [InlineData(1.5f, 400f, 0f)]
    [InlineData(-1f, 0f, -200f)]
    public void The_slider_fill_keeps_its_left_edge_and_grows_with_the_clamped_value(float value, float width, float centre)
    {
        var bar = new SceneObject("Slider");
        new SceneObject("Fill", bar) { Size = new Vector2(400, 20) };
        var slider = bar.AddComponent<Slider>();

        // The full width is 400, so the left edge stays at -200. A value of 0.25 gives a width of
        // 100 and a centre of -200 + 50 = -150.
        slider.value = value;

        var fill = bar.Find("Fill")!;
        Assert.Equal(width, fill.Size.X, 3);
        Assert.Equal(centre, fill.LocalPosition.X, 3);
        Assert.InRange(slider.value, 0f, 1f);
    }

    [Fact]
    public void A_button_calls_its_listeners_in_order_only_while_interactable()
    {
        var button = new SceneObject("btnLeft").AddComponent<Button>();
        var calls = new List<int>();
        button.onClick.AddListener(() => calls.Add(1));
        button.onClick.AddListener(() => calls.Add(2));

        button.OnPointerClick();
        button.interactable = false;
        button.OnPointerClick();

        // The second click adds nothing, because the button was no longer interactable.
        Assert.Equal([1, 2], calls);
    }
}
