using System.Reflection;

namespace Engine;

/// <summary>
/// Runs one callback of game code so that its failure stays inside it: the exception is logged as an
/// error naming the scene object and component it belongs to, and the caller goes on with the next one.
/// </summary>
public static class Callbacks
{
    /// <summary>Runs <paramref name="callback"/>; <paramref name="what"/> names it in the log ("Update", "click listener").</summary>
    public static void Run(Action callback, string what, EngineObject? owner = null)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Report(e, what, owner ?? callback.Target as EngineObject);
        }
    }

    /// <summary>The same with an argument; a static lambda keeps per-frame calls free of allocations.</summary>
    public static void Run<T>(Action<T> callback, T argument, string what, EngineObject? owner)
    {
        try
        {
            callback(argument);
        }
        catch (Exception e)
        {
            Report(e, what, owner);
        }
    }

    /// <summary>Logs a failure of one callback with where it happened.</summary>
    public static void Report(Exception exception, string what, EngineObject? owner)
    {
        if (exception is TargetInvocationException { InnerException: { } inner })
        {
            exception = inner;
        }

        Log.Error($"{what} failed in {Describe(owner)}: {exception}");
    }

    private static string Describe(EngineObject? owner) => owner switch
    {
        Component component => $"scene object '{PathOf(component)}', component {component.GetType().Name}",
        SceneObject sceneObject => $"scene object '{PathOf(sceneObject)}'",
        null => "no scene object",
        _ => $"'{owner.Name}' ({owner.GetType().Name})",
    };

    private static string PathOf(Component component) =>
        component.IsAttached ? PathOf(component.SceneObject) : component.Name;

    private static string PathOf(SceneObject obj) =>
        obj.Parent is null ? obj.Name : PathOf(obj.Parent) + "/" + obj.Name;
}
