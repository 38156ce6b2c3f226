using Engine;

/// <summary>Entry of the module: it builds on the engine that is already loaded in the process.</summary>
public static class ModuleEntry
{
    public static SceneObject Spawn(string name) => new(name);

    public static string Describe() => $"{typeof(ModuleEntry).Assembly.GetName().Name} on {typeof(SceneObject).Assembly.GetName().Name}";
}
