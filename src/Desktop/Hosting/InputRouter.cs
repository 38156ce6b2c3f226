using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>Hands the window's left clicks to the interface, which finds the handler under the cursor.</summary>
public sealed class InputRouter
{
    public void Poll(Vector2 screenSize)
    {
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        Input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), pressed);
        if (pressed)
        {
            PointerInput.Click(Raylib.GetMousePosition(), screenSize);
        }
    }
}
