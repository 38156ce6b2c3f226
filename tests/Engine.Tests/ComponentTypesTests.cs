/*
 * Checks how ComponentTypes.Resolve turns a name into a component type. A full name, or a simple
 * name that one component type bears, gives the type; an unknown or unsuitable name gives null; a
 * shared simple name throws. The nested types are material for these lookups. The last test loads
 * further assemblies into the process, where later lookups can see them, so its expectation leaves
 * room for more copies.
 */
using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Tests;

public sealed class ComponentTypesTests
{
    /// <summary>
    /// Derives from Component but is abstract, so looking it up must give null.
    /// </summary>
    public abstract class Unfinished : Component
    {
    }

    public sealed class Lonely : Component
    {
    }

    public static class First
    {
        public sealed class Twin : Component
        {
        }
    }

    public static class Second
    {
        /// <summary>
        /// Shares its simple name with First.Twin; the full names differ by the outer class, joined
        /// with '+' as reflection writes nested types.
        /// </summary>
        public sealed class Twin : Component
        {
        }
    }

    [Theory]
    [InlineData("Engine.Tests.ComponentTypesTests+Lonely", typeof(Lonely))]
    [InlineData("Lonely", typeof(Lonely))]
    [InlineData("Engine.Tests.ComponentTypesTests+First+Twin", typeof(First.Twin))]
    [InlineData("Engine.Tests.ComponentTypesTests+Second+Twin", typeof(Second.Twin))]
    [InlineData("Image", typeof(Image))]
    [InlineData("Engine.Canvas", typeof(Canvas))]
    [InlineData("GameSettings", typeof(GameSettings))]
    [InlineData("Unfinished", null)]
    [InlineData("String", null)]
    [InlineData("System.Object", null)]
    [InlineData("NoSuchComponent", null)]
    public void A_component_type_is_found_by_its_full_name_or_its_unique_simple_name(string name, Type? expected)
    {
        Assert.Equal(expected, ComponentTypes.Resolve(name));
    }

    [Fact]
    public void A_simple_name_two_component_types_share_asks_for_the_full_name()
    {
        var error = Assert.Throws<AmbiguousMatchException>(() => ComponentTypes.Resolve("Twin"));
        Assert.Equal(
            "Several component types are named 'Twin' (Engine.Tests.ComponentTypesTests+First+Twin, Engine.Tests.ComponentTypesTests+Second+Twin); use the full name.",
            error.Message);
    }

    [Fact]
    public void The_components_of_a_module_loaded_after_a_scene_was_read_are_found()
    {
        // A miss lists every loaded assembly's components (a found name would stay cached).
        Assert.Null(ComponentTypes.Resolve("NoComponentOfThisName"));
        var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "HotModule.dll"));
        foreach (var copy in new[] { "first", "second" })
        {
            // Each context loads its own copy from the same bytes, so two distinct types end up
            // with one full name.
            new AssemblyLoadContext("component types " + copy).LoadFromStream(new MemoryStream(image));
        }

        // Two copies of the module now hold a component of that name (a third when another test loaded it too).
        var error = Assert.Throws<AmbiguousMatchException>(() => ComponentTypes.Resolve("ModuleComponent"));
        Assert.StartsWith("Several component types are named 'ModuleComponent' (HotModuleParts.ModuleComponent, HotModuleParts.ModuleComponent", error.Message);
    }
}
