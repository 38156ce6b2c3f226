/*
 * Checks the two ways FileUtil.CopyFile works: a direct copy between paths, and a web request for
 * paths that point into a package. CopyFile returns work that runs as a task on a component, so
 * InitializeAsync creates a Runner and Run steps frames until the task is done. The two ways
 * differ on an existing destination: the direct copy keeps it, the package read replaces it.
 */
using Engine;
using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Files;

public sealed class CopyFileTests : IAsyncLifetime
{
    private readonly TempDir dir = new();
    private readonly TempDir remote = new();
    private readonly byte[] packaged = TestData.Bytes(3000, seed: 11);
    private StaticServer server = null!;
    private Runner runner = null!;

    public Task InitializeAsync()
    {
        // The engine state is static, so it is cleared before the Runner is created and again
        // after the test, or objects would carry over between tests.
        EngineRuntime.Reset();
        remote.Write("assets/splash.jpg", packaged);
        server = StaticServer.Start(remote.Path);
        runner = new SceneObject("runner").AddComponent<Runner>();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        EngineRuntime.Reset();
        dir.Dispose();
        remote.Dispose();
    }

    private void Run(string src, string dest)
    {
        var task = runner.StartTask(FileUtil.CopyFile(src, dest));
        Frames.StepUntil(() => task.IsDone);
    }

    [Fact]
    public void ADirectCopyNeverOverwrites()
    {
        var src = dir.Write("a.bin", [1, 2, 3]);
        Run(src, dir.File("b.bin"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(dir.File("b.bin")));

        // The source changes after the first copy, so an overwrite would show as a 9 in the
        // destination.
        File.WriteAllBytes(src, [9]);
        using var log = new CaptureLogSink();
        Run(src, dir.File("b.bin"));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(dir.File("b.bin")));
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains("IOException"));
    }

    [Fact]
    public void APackagePathIsReadByAWebRequestAndReplacesTheDestination()
    {
        var dest = dir.Write("splash.jpg", [7, 7]);

        // The "jar:file" in the query marks the path as a package path, while the address before
        // it still leads to the test server.
        Run(server.Url + "assets/splash.jpg?in=jar:file", dest);

        Assert.Equal(packaged, File.ReadAllBytes(dest));
    }

    [Fact]
    public void AFailedPackageReadKeepsTheDestination()
    {
        var dest = dir.Write("splash.jpg", [7, 7]);
        using var log = new CaptureLogSink();

        Run(server.Url + "assets/missing.jpg?in=jar:file", dest);

        // The old content survives a failed request, so the destination is replaced only once the
        // source has been read.
        Assert.Equal([7, 7], File.ReadAllBytes(dest));
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains("cannot read"));
    }

    /// <summary>
    /// Adds nothing to Component; it exists so that StartTask has an instance to run on.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
