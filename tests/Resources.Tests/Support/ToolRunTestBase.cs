using Tests.Shared;

namespace Resources.Tests.Support;

/// <summary>
/// A test of the pack tool run as its own process: a folder of its own and nothing of this process's
/// engine, so its class runs beside the others in a collection named after it.
/// </summary>
public abstract class ToolRunTestBase : IDisposable
{
    protected string TempDir { get; } = TestFolders.Create("pack-run-tests-");

    public void Dispose()
    {
        Directory.Delete(TempDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
