using Engine;
using ResMgr;
using ResUpdate;

namespace Framework.Tests.Core;

public sealed class FrameLoopThreadTests : IDisposable
{
    private readonly string _file = "t-" + Guid.NewGuid().ToString("N");

    public FrameLoopThreadTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    public static TheoryData<string> Operations => [.. FrameLoopOperations("").Keys];

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_frame_loop_operation_called_from_a_pool_thread_is_caught_in_debug_builds(string operation)
    {
        var call = FrameLoopOperations(_file)[operation];
        FrameLoop.Step(0.1f);

        var failure = RunOnPoolThread(call);

#if DEBUG
        var caught = Assert.IsType<InvalidOperationException>(failure);
        Assert.StartsWith(operation + " runs on the frame loop's thread", caught.Message);
#else
        // The checks are compiled out of Release builds: there the same call simply goes through.
        Assert.Null(failure);
#endif
    }

    [Fact]
    public void The_same_operations_pass_on_the_frame_loop_thread_and_on_any_thread_before_the_first_frame()
    {
        foreach (var call in FrameLoopOperations(_file).Values)
        {
            Assert.Null(RunOnPoolThread(call));
        }

        FrameLoop.Step(0.1f);
        AwaitStartedDownload();
        foreach (var call in FrameLoopOperations(_file).Values)
        {
            call();
        }
    }

    // The download started by the first frame logs from its own thread; it must end inside this test, not in the next one's log.
    private void AwaitStartedDownload()
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!ResourceDownloadManager.Instance.IsFinishDownload(_file))
        {
            Assert.True(limit.Elapsed < TimeSpan.FromMinutes(2), "the refused download never ended");
            FrameLoop.Step(0.1f);
            Thread.Yield();
        }
    }

    // Built on the test thread, so the singletons' own scene objects are not what a pool thread trips on.
    private static Dictionary<string, Action> FrameLoopOperations(string file)
    {
        var downloads = ResourceDownloadManager.Instance;
        var bundles = AssetBundleManager.Instance;
        var runtimeLoader = new RuntimeResLoader();
        var sourceLoader = new SourceResLoader();
        var bundleLoader = new AssetBundleLoader();
        var kept = new SceneObject("kept");
        return new()
        {
            ["ResourceDownloadManager.StartDownload"] = () => downloads.StartDownload(file, "http://127.0.0.1:9/", "downLoad/", null, null, ""),
            ["AssetBundleManager.UnLoadAll"] = bundles.UnLoadAll,
            ["AssetBundleManager.UnLoadUnUseAssetBundles"] = bundles.UnLoadUnUseAssetBundles,
            ["RuntimeResLoader.UnLoadAll"] = runtimeLoader.UnLoadAll,
            ["SourceResLoader.UnLoadUnUseAsset"] = sourceLoader.UnLoadUnUseAsset,
            ["AssetBundleLoader.UnLoad"] = () => bundleLoader.UnLoad(false),
            ["Scene.FindFirstObjectOfType"] = () => Scene.FindFirstObjectOfType<Component>(),
            ["Scene.DontDestroyOnLoad"] = () => Scene.DontDestroyOnLoad(kept),
            ["Scene.AddRoot"] = () => _ = new SceneObject("made off the loop"),
        };
    }

    // Queued work, not a task: a blocked waiter could otherwise run the call inline on its own thread.
    private static Exception? RunOnPoolThread(Action call)
    {
        var caller = Environment.CurrentManagedThreadId;
        var outcome = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                Assert.True(Thread.CurrentThread.IsThreadPoolThread);
                Assert.NotEqual(caller, Environment.CurrentManagedThreadId);
                call();
                outcome.SetResult(null);
            }
            catch (Exception e)
            {
                outcome.SetResult(e);
            }
        });
        return outcome.Task.GetAwaiter().GetResult();
    }
}
