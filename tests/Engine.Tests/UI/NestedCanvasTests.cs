/*
 * Checks that a canvas nested under an enabled one hides the graphics below it when disabled. The
 * panel carries the inner canvas itself, so its own image disappears along with its child label.
 */
using Tests.Shared;
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class NestedCanvasTests : Sandbox
{
    [Fact]
    public void A_disabled_canvas_inside_another_hides_its_tree()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", root) { Size = new Vector2(1080, 1920) };
        var inner = panel.AddComponent<Canvas>();
        panel.AddComponent<Image>();
        new SceneObject("Label", panel) { Size = new Vector2(100, 100) }.AddComponent<Text>();
        var screen = new Vector2(540, 960);

        Assert.Equal(["Panel", "Label"], CanvasWalk.Collect(screen).Select(d => d.Graphic.SceneObject.Name));

        inner.Enabled = false;

        Assert.Empty(CanvasWalk.Collect(screen));
    }
}
