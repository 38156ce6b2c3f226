namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed object
/// stays reachable through old references, so callers use <see cref="IsAlive"/> instead of a null test.
/// </summary>
public abstract class EngineObject
{
    public string Name { get; set; } = "";

    public bool IsDestroyed { get; private set; }

    /// <summary>The alive test: absent and destroyed objects both count as absent.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Marks an asset destroyed (unloaded), so later alive tests fail.</summary>
    protected void MarkAssetDestroyed() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
