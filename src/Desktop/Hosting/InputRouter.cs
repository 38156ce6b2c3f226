using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>Hands the window's left clicks to the interface, which finds the handler under the cursor.</summary>
public sealed class InputRouter
{
    public void Poll(Vector2 screenSize)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            PointerInput.Click(Raylib.GetMousePosition(), screenSize);
        }
    }
}
