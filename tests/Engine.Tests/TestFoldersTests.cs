/*
 * Builds a scratch folder filled with names derived from process identities, sweeps it, and
 * compares what is left with the expected set. A long-running child process supplies a live owner
 * and a finished one supplies a dead owner. The second test checks where the current run's own
 * folders are placed.
 */
using System.Diagnostics;
using Tests.Shared;

namespace Engine.Tests;

/// <summary>The sweep of the per-run fixture folders, over folders named for real processes that run or are gone.</summary>
public sealed class TestFoldersTests : IDisposable
{
    private readonly string root = TestFolders.Create("sweep-");
    /// <summary>
    /// With its input redirected and never written, cat blocks on reading, so this process stays
    /// alive until Dispose kills it.
    /// </summary>
    private readonly Process running = Process.Start(new ProcessStartInfo("cat") { RedirectStandardInput = true })!;

    public void Dispose()
    {
        running.Kill();
        running.WaitForExit();
        running.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private static int GonePid()
    {
        using var ended = Process.Start("true")!;
        ended.WaitForExit();
        return ended.Id;
    }

    [Fact]
    public void OnlyTheFoldersOfGoneOwnersInThisNamespaceAreRemoved()
    {
        var live = TestFolders.OwnerName(running.Id)!;
        var parts = live.Split('-');
        var (pid, start, ns) = (parts[0], parts[1], parts[2]);
        var gone = GonePid();
        // An owner name is pid-start-namespace, and all three parts count. A live pid with its
        // start raised by one stands for a reused pid and is removed, while a gone pid under
        // another namespace is kept, because its owner cannot be judged from here.
        var cases = new (string Name, bool Kept)[]
        {
            (live, true),
            (TestFolders.OwnerName(Environment.ProcessId)!, true),
            ($"{gone}-{start}-{ns}", false),
            ($"{pid}-{long.Parse(start, System.Globalization.CultureInfo.InvariantCulture) + 1}-{ns}", false),
            ($"{gone}-{start}-{ns}1", true),
            ($"removing-{gone}-{start}-{ns}-0123abcd", false),
            ($"removing-{live}-0123abcd", true),
            ("not-a-run", true),
            ("12345", true),
        };
        foreach (var (name, _) in cases)
        {
            Directory.CreateDirectory(Path.Combine(root, name, "fixture"));
            File.WriteAllBytes(Path.Combine(root, name, "fixture", "file.bin"), [1, 2, 3]);
        }

        TestFolders.Sweep(root);

        Assert.Equal(
            cases.Where(c => c.Kept).Select(c => c.Name).Order(),
            Directory.EnumerateDirectories(root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ThisRunsFoldersLiveUnderOneFolderNamedForThisProcess()
    {
        Assert.Equal(Path.Combine(TestFolders.Base, TestFolders.OwnerName(Environment.ProcessId)!), TestFolders.Run);
        Assert.Equal(TestFolders.Run, Path.GetDirectoryName(root));
    }
}
