using Download;
using Engine;
using ResUpdate;

namespace PatchBench;

/// <summary>
/// One update of the large bundle on a device holding the first release's copy (shipped): the whole file through
/// <c>BaseUtil.ResourceDownload</c>, or the patch through <see cref="PatchUpdate"/>, downloaded, applied and verified.
/// The frame loop is stepped at 60 Hz in real time; the result is the process's peak resident size over its size at the start.
/// </summary>
public static class UpdateRun
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60.0);

    public static UpdateResult WholeFile(PatchReleases releases, FileServer server, string folder) =>
        Run(releases, folder, done =>
            BaseUtil.ResourceDownload(releases.Bundle.fileName, server.BaseUrl, releases.Bundle.size, releases.Bundle.crc, null, done));

    public static UpdateResult Patched(PatchReleases releases, FileServer server, string folder) =>
        Run(releases, folder, done =>
        {
            var file = releases.Bundle;
            PatchUpdate.Prepare(server.BaseUrl, [file], update =>
            {
                if (!update.Patches.ContainsKey(file.fileName))
                {
                    throw new InvalidOperationException("the patch was not chosen for the device's copy");
                }

                update.ResourceDownload(file, null, done);
            });
        });

    private static UpdateResult Run(PatchReleases releases, string folder, Action<Action<bool>> start)
    {
        EngineRuntime.Reset();
        AppPaths.PersistentDataPath = folder;
        AppPaths.StreamingAssetsPath = releases.OldServer;
        Directory.CreateDirectory(AppConst.PersistentDataPath + "downLoad/");
        GC.Collect();
        Usage.ResetPeak();
        var before = Usage.ResidentBytes();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool? result = null;
        start(ok => result = ok);
        for (long frames = 1; result is null; frames++)
        {
            FrameLoop.Step((float)Frame.TotalSeconds);
            var wait = (frames * Frame) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        var wall = clock.Elapsed;
        var growth = Usage.PeakBytes() - before;
        var landed = BaseUtil.DownloadDirectory + releases.Bundle.fileName;
        EngineRuntime.Reset();
        if (result != true)
        {
            throw new InvalidOperationException("the update failed");
        }

        if (FileToCRC32.GetFileCRC32(landed) != releases.Bundle.crc)
        {
            throw new InvalidOperationException("the update did not give the release's bundle");
        }

        return new UpdateResult(growth, wall);
    }
}

/// <summary>One update's peak resident growth and its time.</summary>
public readonly record struct UpdateResult(long PeakGrowth, TimeSpan Wall);
