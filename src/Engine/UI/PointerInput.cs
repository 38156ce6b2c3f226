using System.Numerics;

namespace Engine;

/// <summary>
/// Delivers pointer edges to the interface: the top-most raycast-target graphic under the point takes
/// them, and the nearest active click handler on that graphic's object or above it reacts. A click is a
/// release over the handler the press went down on.
/// </summary>
public static class PointerInput
{
    private static readonly List<DrawnGraphic> Drawn = [];
    private static readonly Action<PointerEdge> OnEdge = Deliver;
    private static IPointerClickHandler? _pressedOn;

    /// <summary>Clicks at once at a point (a press and a release there); returns the handler that reacted, if any.</summary>
    public static IPointerClickHandler? Click(Vector2 screenPoint, Vector2 screenSize)
    {
        var handler = HandlerAt(screenPoint, screenSize);
        if (handler is not null)
        {
            RunClick(handler);
        }

        return handler;
    }

    /// <summary>The frame loop's input phase: the edges recorded since the last frame, in order.</summary>
    internal static void Dispatch() => Input.BeginFrame(OnEdge);

    internal static void Reset() => _pressedOn = null;

    private static void Deliver(PointerEdge edge)
    {
        var handler = HandlerAt(edge.Position, new Vector2(Device.ScreenWidth, Device.ScreenHeight));
        if (edge.Down)
        {
            _pressedOn = handler;
            return;
        }

        var pressedOn = _pressedOn;
        _pressedOn = null;
        if (handler is not null && ReferenceEquals(handler, pressedOn))
        {
            RunClick(handler);
        }
    }

    private static void RunClick(IPointerClickHandler handler) =>
        Callbacks.Run(static h => h.OnPointerClick(), handler, "Click handler", handler as EngineObject);

    private static IPointerClickHandler? HandlerAt(Vector2 screenPoint, Vector2 screenSize)
    {
        CanvasWalk.Collect(screenSize, Drawn);
        try
        {
            for (var i = Drawn.Count - 1; i >= 0; i--)
            {
                var (graphic, rect, _) = Drawn[i];
                if (graphic.raycastTarget && rect.Contains(screenPoint))
                {
                    return HandlerAbove(graphic.SceneObject);
                }
            }

            return null;
        }
        finally
        {
            Drawn.Clear();
        }
    }

    private static IPointerClickHandler? HandlerAbove(SceneObject obj)
    {
        for (var current = obj; current != null; current = current.Parent)
        {
            foreach (var component in current.Components)
            {
                if (component is IPointerClickHandler handler && component.IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }
}
