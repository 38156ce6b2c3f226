using BenchmarkDotNet.Attributes;
using Engine;
using ResMgr;

namespace Bench;

/// <summary>
/// One headless frame (1/60 s) of the sample game, running from its resource sources as in the editor.
/// Each iteration starts a round anew and plays its first second before measuring 240 frames, so the
/// figure is the steady state of play, not the start-up and not the game-over screen.
/// </summary>
[InvocationCount(240, 1)]
public class SampleFrameBenchmarks
{
    private const float Frame = 1f / 60f;

    private string? _folder;
    private CatchGame? _game;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        _folder = BenchFolders.Create("sample");
        AppPaths.PersistentDataPath = Path.Combine(_folder, "persistent");
        AppPaths.StreamingAssetsPath = Path.Combine(_folder, "streaming");
        BaseLogger.level = LogLevel.Warn;
        Device.ScreenWidth = 540;
        Device.ScreenHeight = 960;
        AppConst.LanType = 1;
        SourceResLoader.SourceRoot = Path.Combine(BenchFolders.RepoRoot(), "samples", "Vantix", "Assets", "ManagedResources");
        ResourcesManager.Instance.Initialize(false, () => { });
        LanguageManager.Instance.Init(() => { });
        App.Launch();
        _game = SceneObject.FindInScene(GameScreen.CanvasName)!.GetComponent<CatchGame>()!;
    }

    [IterationSetup]
    public void StartRound()
    {
        _game!.StartRound();
        for (var i = 0; i < 60; i++)
        {
            FrameLoop.Step(Frame);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.Reset();
        BenchFolders.Delete(_folder);
    }

    [Benchmark]
    public int HeadlessFrame()
    {
        FrameLoop.Step(Frame);
        return Time.FrameCount;
    }
}
