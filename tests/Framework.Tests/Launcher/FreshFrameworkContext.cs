using System.Reflection;
using System.Runtime.Loader;

namespace Framework.Tests.Launcher;

/// <summary>
/// Loads private copies of the engine and the framework, so a test sees their static state
/// initialised from scratch, as on a first launch.
/// </summary>
internal sealed class FreshFrameworkContext : AssemblyLoadContext
{
    public FreshFrameworkContext()
        : base(isCollectible: true)
    {
        Engine = LoadFromAssemblyName(new AssemblyName("Engine"));
        Framework = LoadFromAssemblyName(new AssemblyName("Framework"));
    }

    public Assembly Engine { get; }

    public Assembly Framework { get; }

    public Type EngineType(string name) => Engine.GetType("Engine." + name, throwOnError: true)!;

    public Type FrameworkType(string name) => Framework.GetType(name, throwOnError: true)!;

    protected override Assembly? Load(AssemblyName name) =>
        name.Name is "Engine" or "Framework"
            ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
            : null;
}
