using System.Numerics;

namespace Engine;

/// <summary>
/// Interface layout: a root canvas covers the screen with its centre at the screen's centre; every
/// object below it sits at its LocalPosition from its parent's centre (y down, in the parent's units),
/// scaled by its LocalScale, and covers Size around that point.
/// </summary>
public static class RectLayout
{
    /// <summary>The frame a root canvas gives its own object; its children are placed in it.</summary>
    public static RectFrame CanvasFrame(Canvas canvas, Vector2 screenSize)
    {
        var factor = canvas.ScaleFactor(screenSize);
        return new RectFrame(screenSize / 2f, new Vector2(factor, factor));
    }

    /// <summary>A root canvas's rectangle is the whole screen, whatever its object's own size.</summary>
    public static ScreenRect CanvasRect(Vector2 screenSize) => new(screenSize / 2f, screenSize);

    public static RectFrame ChildFrame(RectFrame parent, SceneObject child)
    {
        var offset = child.LocalPosition * parent.Scale;
        var scale = parent.Scale * new Vector2(child.LocalScale.X, child.LocalScale.Y);
        return new RectFrame(parent.Center + offset, scale);
    }

    public static ScreenRect RectOf(RectFrame frame, SceneObject obj) =>
        new(frame.Center, Vector2.Abs(obj.Size * frame.Scale));

    /// <summary>
    /// The top-most canvas above an object (or on it), which lays the object out; a canvas nested
    /// in another is laid out as a plain object. Null when the object is not under a canvas.
    /// </summary>
    public static Canvas? RootCanvasOf(SceneObject obj)
    {
        Canvas? root = null;
        for (var current = obj; current != null; current = current.Parent)
        {
            var canvas = current.GetComponent<Canvas>();
            if (EngineObject.IsAlive(canvas))
            {
                root = canvas;
            }
        }

        return root;
    }

    /// <summary>The frame of any object under a canvas, or null when it is not under one.</summary>
    public static RectFrame? FrameOf(SceneObject obj, Vector2 screenSize)
    {
        var root = RootCanvasOf(obj);
        if (root == null)
        {
            return null;
        }

        return FrameUnder(root, obj, screenSize);
    }

    // Walks up to the canvas and composes the frames on the way back down; pointer tests ask every frame, so nothing is allocated.
    private static RectFrame FrameUnder(Canvas root, SceneObject obj, Vector2 screenSize) =>
        obj == root.SceneObject ? CanvasFrame(root, screenSize) : ChildFrame(FrameUnder(root, obj.Parent!, screenSize), obj);

    /// <summary>The screen rectangle of any object under a canvas, or null when it is not under one.</summary>
    public static ScreenRect? ScreenRectOf(SceneObject obj, Vector2 screenSize)
    {
        var root = RootCanvasOf(obj);
        if (root != null && root.SceneObject == obj)
        {
            return CanvasRect(screenSize);
        }

        return FrameOf(obj, screenSize) is { } frame ? RectOf(frame, obj) : null;
    }

    /// <summary>The top-left corner of content of the given size placed in a rectangle by an anchor.</summary>
    public static Vector2 Align(ScreenRect rect, Vector2 contentSize, TextAnchor anchor)
    {
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = rect.Left + ((rect.Size.X - contentSize.X) * column / 2f);
        var y = rect.Top + ((rect.Size.Y - contentSize.Y) * row / 2f);
        return new Vector2(x, y);
    }
}
