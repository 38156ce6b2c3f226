/*
 * Carries a parsed scene from SceneFile.Parse to SceneFile.Instantiate as a tree of plans: objects
 * hold component plans and child objects, and component plans hold field assignments. Parsing
 * fills the lists, and building only reads them.
 */
using System.Numerics;

namespace Engine;

/// <summary>A checked scene file, ready to be instantiated any number of times.</summary>
public sealed class SceneDescription
{
    internal SceneDescription(string source, IReadOnlyList<ObjectPlan> objects)
    {
        Source = source;
        Objects = objects;
    }

    public string Source { get; }

    internal IReadOnlyList<ObjectPlan> Objects { get; }
}

internal sealed class ObjectPlan(string name)
{
    public string Name { get; } = name;

    public bool Active { get; init; } = true;

    public Vector2 Position { get; init; }

    public Vector2 Size { get; init; }

    /// <summary>
    /// Starts at one because the default vector is zero, which would shrink the object to nothing.
    /// </summary>
    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ComponentPlan> Components { get; } = [];

    public List<ObjectPlan> Children { get; } = [];
}

internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;

    public bool Enabled { get; init; } = true;

    public List<SceneFile.FieldAssignment> Fields { get; } = [];
}
