using System.Numerics;

namespace Engine;

/// <summary>
/// Delivers a click: the top-most raycast-target graphic under the point takes it, and the nearest
/// active click handler on that graphic's object or above it reacts.
/// </summary>
public static class PointerInput
{
    /// <summary>Returns the handler that reacted, or null when the click hit nothing that reacts.</summary>
    public static IPointerClickHandler? Click(Vector2 screenPoint, Vector2 screenSize)
    {
        var drawn = CanvasWalk.Collect(screenSize);
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var (graphic, rect, _) = drawn[i];
            if (!graphic.raycastTarget || !rect.Contains(screenPoint))
            {
                continue;
            }

            var handler = HandlerAbove(graphic.SceneObject);
            handler?.OnPointerClick();
            return handler;
        }

        return null;
    }

    private static IPointerClickHandler? HandlerAbove(SceneObject obj)
    {
        for (var current = obj; current != null; current = current.Parent)
        {
            foreach (var component in current.GetComponents<Component>())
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
