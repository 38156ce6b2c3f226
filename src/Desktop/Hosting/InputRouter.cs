using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>Records what the window saw of the pointer since the last frame; the frame loop dispatches it.</summary>
public sealed class InputRouter
{
    public void Poll()
    {
        Input.RecordPosition(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Input.RecordButton(down: true);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            Input.RecordButton(down: false);
        }
    }
}
