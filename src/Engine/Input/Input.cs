using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer: the host records its position and the primary button's edges between frames, and the
/// frame loop takes them in at one phase of the frame, so game code sees one state for the whole frame
/// and a press released before the frame began is still seen.
/// </summary>
public static class Input
{
    private static readonly List<PointerEdge> Recorded = [];
    private static Vector2 _recordedPosition;

    /// <summary>Where the pointer stands this frame, in screen pixels.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>True while the primary button is held.</summary>
    public static bool MouseHeld { get; private set; }

    /// <summary>True in the frame the primary button went down.</summary>
    public static bool MousePressed { get; private set; }

    /// <summary>Called by the host between frames: the pointer moved here.</summary>
    public static void RecordPosition(Vector2 position) => _recordedPosition = position;

    /// <summary>Called by the host between frames: the primary button went down or up where the pointer stands.</summary>
    public static void RecordButton(bool down) => Recorded.Add(new PointerEdge(_recordedPosition, down));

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

    /// <summary>Takes in what was recorded since the last frame; each edge goes to <paramref name="onEdge"/> in order.</summary>
    internal static void BeginFrame(Action<PointerEdge> onEdge)
    {
        MousePressed = false;
        for (var i = 0; i < Recorded.Count; i++)
        {
            var edge = Recorded[i];
            MousePosition = edge.Position;
            MouseHeld = edge.Down;
            MousePressed |= edge.Down;
            onEdge(edge);
        }

        Recorded.Clear();
        MousePosition = _recordedPosition;
    }

    internal static void Reset()
    {
        Recorded.Clear();
        _recordedPosition = Vector2.Zero;
        MousePosition = Vector2.Zero;
        MouseHeld = false;
        MousePressed = false;
    }
}
