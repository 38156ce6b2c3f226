/*
 * Looks up one active scene object, then calls by reflection the matching method on each of its
 * components, before returning to the caller. A missing object or receiver is only logged as a
 * warning. A receiver that throws is logged as an error and the remaining components still get the
 * message.
 */
using System.Reflection;

namespace Engine;

/// <summary>Delivers a text message to the components of a named scene object, on the frame loop.</summary>
internal static class SceneMessage
{
    private const BindingFlags Receivers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Deliver(string objectName, string methodName, string message)
    {
        var target = Find(objectName);
        if (target is null)
        {
            Log.Warning($"SendMessage: no active scene object named '{objectName}' for '{methodName}'.");
            return;
        }

        var received = false;
        // Iterates over a copy, since a receiver may add or remove components while it runs.
        foreach (var component in target.Components.ToArray())
        {
            // Non-public methods count too, but a private one declared on a base class is not
            // found through the derived type.
            var method = component.GetType().GetMethod(methodName, Receivers, [typeof(string)]);
            if (method is null || component.IsDestroyed)
            {
                continue;
            }

            // Set before the call, so a receiver that throws does not also cause the "no receiver"
            // warning.
            received = true;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"SendMessage '{methodName}' to '{objectName}' ({component.GetType().Name}) failed: {e.InnerException}");
            }
        }

        if (!received)
        {
            Log.Warning($"SendMessage '{methodName}' has no receiver on '{objectName}'.");
        }
    }

    // A path finds through the roots; a plain name is looked for everywhere, as the message names an object.
    private static SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var found = SceneObject.FindInScene(name);
            return found is { ActiveInHierarchy: true } ? found : null;
        }

        return Scene.Roots.Select(root => FindActive(root, name)).FirstOrDefault(o => o is not null);
    }

    private static SceneObject? FindActive(SceneObject from, string name)
    {
        // An inactive object ends the search of its whole subtree.
        if (!from.ActiveInHierarchy)
        {
            return null;
        }

        // Depth first, parent before children; the lazy Select stops at the first match. A
        // destroyed object with the right name is passed over, yet its children are still
        // searched.
        return from.Name == name && !from.IsDestroyed
            ? from
            : from.Children.Select(child => FindActive(child, name)).FirstOrDefault(o => o is not null);
    }
}
