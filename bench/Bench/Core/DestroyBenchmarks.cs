using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Destroying many scene objects, as roots or as the children of one parent, each with a component:
/// the time per object should stay the same as the count grows fourfold.
/// </summary>
[MemoryDiagnoser]
public class DestroyBenchmarks
{
    private readonly List<SceneObject> _objects = [];
    private SceneObject? _parent;

    [Params(4_000, 16_000)]
    public int Count { get; set; }

    [Params(false, true)]
    public bool UnderOneParent { get; set; }

    [IterationSetup]
    public void Build()
    {
        EngineRuntime.Reset();
        _objects.Clear();
        _parent = UnderOneParent ? new SceneObject("parent") : null;
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject("item", _parent);
            obj.AddComponent<Marker>();
            _objects.Add(obj);
        }

        FrameLoop.Step(0.016f);
    }

    [IterationCleanup]
    public void Cleanup() => EngineRuntime.Reset();

    [Benchmark]
    [InvocationCount(1)]
    public int Destroy()
    {
        if (_parent is not null)
        {
            SceneObject.Destroy(_parent);
        }
        else
        {
            foreach (var obj in _objects)
            {
                SceneObject.Destroy(obj);
            }
        }

        return Scene.Roots.Count;
    }

    public sealed class Marker : Component
    {
    }
}
