/*
 * Checks that a screen position is converted into the canvas units of a given object, measured
 * from its centre, and that an object outside any canvas gives null.
 */
using Tests.Shared;
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public sealed class PointerTests : Sandbox
{
    [Fact]
    public void The_pointer_is_given_in_the_reference_units_of_the_object_under_the_canvas()
    {
        Device.ScreenWidth = 540;
        Device.ScreenHeight = 960;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var field = new SceneObject("Field", canvas) { LocalPosition = new Vector2(100, 0) };

        // At scale 0.5 the offset (100, 50) from the screen centre is (200, 100) units; less the
        // field's (100, 0) that leaves (100, 100).
        Input.RecordPosition(new Vector2(270 + 100, 480 + 50));
        FrameLoop.Step(0f);

        Assert.Equal(new Vector2(100, 100), Input.PointerIn(field));
        Assert.Null(Input.PointerIn(new SceneObject("not under a canvas")));
    }
}
