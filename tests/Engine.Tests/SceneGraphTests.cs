/*
 * Checks the tree that SceneObject and Scene keep: lookup by path, activity inherited from
 * ancestors, destruction, survival across a load, and the ban on cycles. Every test builds its own
 * small tree, where an object created without a parent becomes a root of the scene. Marker serves
 * as the component to search for and counts its OnDestroy calls.
 */
using Tests.Shared;
using Engine;

namespace Engine.Tests;

public sealed class SceneGraphTests : Sandbox
{
    public sealed class Marker : Component
    {
        /// <summary>
        /// A count and not a flag, so that a second OnDestroy call would be noticed.
        /// </summary>
        public int destroyed;

        protected override void OnDestroy() => destroyed++;
    }

    [Fact]
    public void Paths_find_objects_relative_to_an_object_and_from_the_scene_roots()
    {
        var root = new SceneObject("GameStart");
        var canvas = new SceneObject("Canvas", root);
        // The innermost constructor runs first, so the chain grows downwards from canvas: Msg,
        // buttom, op, btnLeft.
        var button = new SceneObject("btnLeft", new SceneObject("op", new SceneObject("buttom", new SceneObject("Msg", canvas))));

        Assert.Same(button, canvas.Find("Msg/buttom/op/btnLeft"));
        Assert.Same(button, SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnLeft"));
        Assert.Same(root, SceneObject.FindInScene("GameStart"));
        Assert.Null(canvas.Find("Msg/missing"));
        // A scene path must begin with the name of a root. Canvas is a child of GameStart, so its
        // name alone finds nothing, whereas Find on an object leaves that object's own name out.
        Assert.Null(SceneObject.FindInScene("Canvas"));
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        parent.SetActive(false);

        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(parent.GetComponentsInChildren<Marker>());

        child.AddComponent<Marker>();
        // Inactive objects are searched only on request; once the parent is active again, the
        // plain search below finds the marker.
        Assert.Single(parent.GetComponentsInChildren<Marker>(includeInactive: true));
        parent.SetActive(true);
        Assert.NotNull(parent.GetComponentInChildren<Marker>());
    }

    [Fact]
    public void A_destroyed_object_counts_as_absent_and_takes_its_children_and_components_with_it()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        var marker = child.AddComponent<Marker>();

        SceneObject.Destroy(parent);

        Assert.False(EngineObject.IsAlive(parent));
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(marker));
        // The C# object can still be read after its destruction, which is why IsAlive, not a null
        // check, tells whether it counts.
        Assert.Equal(1, marker.destroyed);
        Assert.Empty(Scene.Roots);
        Assert.Null(Scene.FindFirstObjectOfType<Marker>());
        Assert.Throws<InvalidOperationException>(() => parent.AddComponent<Marker>());
    }

    [Fact]
    public void Loading_a_scene_drops_every_object_that_is_not_kept()
    {
        var kept = new SceneObject("kept");
        var keptMarker = kept.AddComponent<Marker>();
        // Has to happen before the load, which drops every root not marked this way.
        Scene.DontDestroyOnLoad(kept);
        var dropped = new SceneObject("dropped");

        var file = Path.Combine(TempDir, "next.scene.json");
        File.WriteAllText(file, """{ "objects": [ { "name": "fresh" } ] }""");
        Scene.LoadFile(file);

        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(dropped));
        // Kept roots come first, followed by those from the file.
        Assert.Equal(["kept", "fresh"], Scene.Roots.Select(r => r.Name));
        Assert.Same(keptMarker, Scene.FindFirstObjectOfType<Marker>());
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        // Accepting this would make a and b each other's ancestor, a loop that no root leads to
        // and in which a walk upwards never ends.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
