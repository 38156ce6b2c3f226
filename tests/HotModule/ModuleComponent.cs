using Engine;

namespace HotModuleParts;

/// <summary>A component of the module, found by scene files only once the module is loaded.</summary>
public sealed class ModuleComponent : Component
{
    public int level;
}
