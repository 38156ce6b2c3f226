using System.Numerics;

namespace Engine;

/// <summary>
/// Lists what the interface shows, back to front: root canvases by sorting order (scene order
/// among equals), and inside each an object's graphics before its children's, children in order.
/// </summary>
public static class CanvasWalk
{
    public static List<DrawnGraphic> Collect(Vector2 screenSize)
    {
        var canvases = new List<Canvas>();
        foreach (var root in Scene.Roots)
        {
            FindRootCanvases(root, canvases);
        }

        var drawn = new List<DrawnGraphic>();
        foreach (var canvas in canvases.OrderBy(c => c.sortingOrder))
        {
            var obj = canvas.SceneObject;
            var frame = RectLayout.CanvasFrame(canvas, screenSize);
            AddGraphics(obj, RectLayout.CanvasRect(screenSize), frame.Scale, drawn);
            foreach (var child in obj.Children)
            {
                Walk(child, frame, drawn);
            }
        }

        return drawn;
    }

    private static void FindRootCanvases(SceneObject obj, List<Canvas> found)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var canvas = obj.GetComponent<Canvas>();
        if (EngineObject.IsAlive(canvas))
        {
            if (canvas!.Enabled)
            {
                found.Add(canvas);
            }

            return;
        }

        foreach (var child in obj.Children)
        {
            FindRootCanvases(child, found);
        }
    }

    private static void Walk(SceneObject obj, RectFrame parentFrame, List<DrawnGraphic> drawn)
    {
        // A disabled canvas hides its tree, nested in another canvas or not.
        if (!obj.ActiveSelf || (obj.GetComponent<Canvas>() is { Enabled: false } nested && EngineObject.IsAlive(nested)))
        {
            return;
        }

        var frame = RectLayout.ChildFrame(parentFrame, obj);
        AddGraphics(obj, RectLayout.RectOf(frame, obj), frame.Scale, drawn);
        foreach (var child in obj.Children)
        {
            Walk(child, frame, drawn);
        }
    }

    private static void AddGraphics(SceneObject obj, ScreenRect rect, Vector2 scale, List<DrawnGraphic> drawn)
    {
        foreach (var graphic in obj.GetComponents<Graphic>())
        {
            if (EngineObject.IsAlive(graphic) && graphic.Enabled)
            {
                drawn.Add(new DrawnGraphic(graphic, rect, scale));
            }
        }
    }
}
