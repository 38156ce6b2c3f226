namespace Engine;

/// <summary>The loaded scene: its root objects, the objects kept across scene loads, and every live component.</summary>
public static class Scene
{
    private static readonly OrderedSet<SceneObject> RootSet = new();
    private static readonly HashSet<SceneObject> Kept = [];
    private static readonly OrderedSet<Component> ComponentSet = new();

    public static IReadOnlyList<SceneObject> Roots => RootSet.View;

    /// <summary>Live components in the order they were attached; the frame loop walks this list.</summary>
    internal static List<Component> Components => ComponentSet.View;

    /// <summary>Keeps a root object (and its subtree) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        FrameLoopThread.Check($"{nameof(Scene)}.{nameof(DontDestroyOnLoad)}");
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        Kept.Add(root);
    }

    public static bool IsKept(SceneObject obj) => Kept.Contains(obj);

    /// <summary>Drops every object that is not kept, then builds the scene described by the file.</summary>
    public static IReadOnlyList<SceneObject> LoadFile(string path)
    {
        FrameLoopThread.Check($"{nameof(Scene)}.{nameof(LoadFile)}");
        var description = SceneFile.Read(path);
        UnloadCurrent();
        return SceneFile.Instantiate(description, parent: null);
    }

    /// <summary>Drops every root that is not kept across scene loads.</summary>
    public static void UnloadCurrent()
    {
        FrameLoopThread.Check($"{nameof(Scene)}.{nameof(UnloadCurrent)}");
        foreach (var root in RootSet.View.ToArray())
        {
            if (!Kept.Contains(root))
            {
                SceneObject.Destroy(root);
            }
        }
    }

    public static T? FindFirstObjectOfType<T>()
        where T : class => (T?)(object?)FindFirstObjectOfType(typeof(T));

    /// <summary>The first live component of the type over all loaded objects, active or not.</summary>
    public static Component? FindFirstObjectOfType(Type type)
    {
        FrameLoopThread.Check($"{nameof(Scene)}.{nameof(FindFirstObjectOfType)}");
        foreach (var component in ComponentSet.View)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    internal static void AddRoot(SceneObject obj)
    {
        FrameLoopThread.Check($"{nameof(Scene)}.{nameof(AddRoot)}");
        RootSet.Add(obj);
    }

    internal static void RemoveRoot(SceneObject obj)
    {
        RootSet.Remove(obj);
        Kept.Remove(obj);
    }

    internal static void Register(Component component)
    {
        FrameLoopThread.Check($"{nameof(Scene)}.{nameof(Register)}");
        ComponentSet.Add(component);
    }

    internal static void Unregister(Component component) => ComponentSet.Remove(component);

    internal static void Reset()
    {
        Kept.Clear();
        foreach (var root in RootSet.View.ToArray())
        {
            SceneObject.Destroy(root);
        }

        RootSet.Clear();
        ComponentSet.Clear();
    }
}
