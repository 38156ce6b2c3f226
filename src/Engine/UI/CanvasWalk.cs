using System.Numerics;

namespace Engine;

/// <summary>
/// Lists what the interface shows, back to front: root canvases by sorting order (scene order
/// among equals), and inside each an object's graphics before its children's, children in order.
/// The walk fills lists it is given and walks children and components by index, so a frame allocates nothing.
/// </summary>
public static class CanvasWalk
{
    [ThreadStatic]
    private static List<Canvas>? _canvases;

    public static List<DrawnGraphic> Collect(Vector2 screenSize)
    {
        var drawn = new List<DrawnGraphic>();
        Collect(screenSize, drawn);
        return drawn;
    }

    /// <summary>Clears <paramref name="drawn"/> and fills it with this frame's graphics.</summary>
    public static void Collect(Vector2 screenSize, List<DrawnGraphic> drawn)
    {
        drawn.Clear();
        var canvases = _canvases ??= [];
        canvases.Clear();
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            FindRootCanvases(roots[i], canvases);
        }

        SortStably(canvases);
        foreach (var canvas in canvases)
        {
            var obj = canvas.SceneObject;
            var frame = RectLayout.CanvasFrame(canvas, screenSize);
            AddGraphics(obj, RectLayout.CanvasRect(screenSize), frame.Scale, drawn);
            var children = obj.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Walk(children[i], frame, drawn);
            }
        }

        canvases.Clear();
    }

    // An insertion sort keeps scene order among equal sorting orders without a comparer allocation.
    private static void SortStably(List<Canvas> canvases)
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var current = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > current.sortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = current;
        }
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

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            FindRootCanvases(children[i], found);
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
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], frame, drawn);
        }
    }

    private static void AddGraphics(SceneObject obj, ScreenRect rect, Vector2 scale, List<DrawnGraphic> drawn)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && EngineObject.IsAlive(graphic) && graphic.Enabled)
            {
                drawn.Add(new DrawnGraphic(graphic, rect, scale));
            }
        }
    }
}
