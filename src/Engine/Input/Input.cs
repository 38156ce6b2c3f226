using System.Numerics;

namespace Engine;

/// <summary>The pointer as the window last saw it: position in screen pixels and the primary button.</summary>
public static class Input
{
    public static Vector2 MousePosition { get; private set; }

    /// <summary>True while the primary button is held.</summary>
    public static bool MouseHeld { get; private set; }

    /// <summary>True in the frame the primary button went down.</summary>
    public static bool MousePressed { get; private set; }

    /// <summary>Called by the host once per frame, before the frame runs.</summary>
    public static void SetPointer(Vector2 position, bool held, bool pressed)
    {
        MousePosition = position;
        MouseHeld = held;
        MousePressed = pressed;
    }

    /// <summary>The pointer in the reference units of the canvas that lays out <paramref name="obj"/>, relative to that object's centre.</summary>
    public static Vector2? PointerIn(SceneObject obj)
    {
        var screen = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        var frame = RectLayout.FrameOf(obj, screen);
        if (frame is not { } f || f.Scale.X == 0 || f.Scale.Y == 0)
        {
            return null;
        }

        return (MousePosition - f.Center) / f.Scale;
    }

    internal static void Reset() => SetPointer(Vector2.Zero, held: false, pressed: false);
}
