/*
 * Covers how SceneSingleton finds, creates, keeps and replaces its component. Reading Instance
 * first adopts a component already in the scene, and otherwise creates one root object for it. The
 * scene and device state are shared statics, so the engine is reset both before and after each
 * test.
 */
using Engine;

namespace Framework.Tests.Core;

public sealed class SceneSingletonTests : IDisposable
{
    public sealed class ProbeService : SceneSingleton<ProbeService>;

    /// <summary>
    /// Reflection joins a nested type to its outer type with "+", and the created object takes that
    /// full name.
    /// </summary>
    private const string ProbeObjectName = "Framework.Tests.Core.SceneSingletonTests+ProbeService";

    public SceneSingletonTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void AdoptsAComponentPlacedInTheSceneAndKeepsIt()
    {
        var holder = new SceneObject("Holder");
        var child = new SceneObject("Placed", holder);
        var placed = child.AddComponent<ProbeService>();

        Assert.Same(placed, ProbeService.Instance);
        // Holder is still the only root, so nothing was created. It is the root that gets kept,
        // although the component sits on its child.
        Assert.Equal([holder], Scene.Roots);
        Assert.True(Scene.IsKept(holder));
    }

    [Fact]
    public void CreatesExactlyOneObjectNamedAfterTheFullTypeName()
    {
        var first = ProbeService.Instance;
        var second = ProbeService.Instance;

        Assert.Same(first, second);
        var root = Assert.Single(Scene.Roots);
        Assert.Equal(ProbeObjectName, root.Name);
        Assert.Same(root, first.SceneObject);
        Assert.True(Scene.IsKept(root));
    }

    [Fact]
    public void OutsidePlayModeTheObjectIsNotKeptAcrossSceneLoads()
    {
        Device.IsPlaying = false;

        var service = ProbeService.Instance;

        Assert.False(Scene.IsKept(service.SceneObject));
    }

    [Fact]
    public void DestroyedObjectIsReplacedByAFreshOne()
    {
        var first = ProbeService.Instance;

        SceneObject.Destroy(first.SceneObject);
        var second = ProbeService.Instance;

        Assert.NotSame(first, second);
        // A cached reference to the destroyed component would fail here.
        Assert.True(EngineObject.IsAlive(second));
        Assert.Equal(ProbeObjectName, Assert.Single(Scene.Roots).Name);
    }
}
