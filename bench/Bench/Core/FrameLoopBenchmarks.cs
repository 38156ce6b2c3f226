using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame over 1,000 active components with per-frame, late and fixed-step work: a frame must allocate
/// nothing, so the memory column should read "-".
/// </summary>
public class FrameLoopBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        var root = new SceneObject("root");
        for (var i = 0; i < 1000; i++)
        {
            new SceneObject("item" + i, root).AddComponent<Ticker>();
        }

        FrameLoop.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset();

    [Benchmark]
    public int Frame()
    {
        FrameLoop.Step(1f / 60f);
        return Time.FrameCount;
    }

    public sealed class Ticker : Component
    {
        public int ticks;

        protected override void Update() => ticks++;

        protected override void LateUpdate() => ticks++;

        protected override void FixedUpdate() => ticks++;
    }
}
