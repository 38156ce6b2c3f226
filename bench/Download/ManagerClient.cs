using System.Diagnostics;
using Engine;

namespace Download;

/// <summary>
/// Downloads a release as an update does: every manifest file through <c>BaseUtil.ResourceDownload</c> (resumable,
/// verified by size and CRC, three at a time by the download manager), the frame loop stepped at 60 Hz in real time.
/// </summary>
public static class ManagerClient
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60.0);

    /// <summary>With <paramref name="digests"/>, every file is also checked by its SHA-256, as a signed release's are.</summary>
    public static Measurement Run(ReleaseSet release, FileServer server, string folder, IReadOnlyDictionary<string, ResUpdate.FileDigest>? digests = null)
    {
        EngineRuntime.Reset();
        if (digests is not null)
        {
            ResUpdate.ReleaseFileDigests.Set(digests);
        }

        AppPaths.PersistentDataPath = folder;
        Directory.CreateDirectory(AppConst.PersistentDataPath + "downLoad/");
        GC.Collect();
        Usage.ResetPeak();
        var residentBefore = Usage.ResidentBytes();
        var cpuBefore = Usage.ProcessCpu();
        var clock = Stopwatch.StartNew();

        var pending = release.Files.Count;
        var failed = new List<string>();
        foreach (var file in release.Files)
        {
            var name = file.fileName;
            BaseUtil.ResourceDownload(name, server.BaseUrl, file.size, file.crc, null, ok =>
            {
                pending--;
                if (!ok)
                {
                    failed.Add(name);
                }
            });
        }

        var steps = new List<double>();
        for (long frames = 1; pending > 0; frames++)
        {
            var stepStart = clock.Elapsed;
            FrameLoop.Step((float)Frame.TotalSeconds);
            steps.Add((clock.Elapsed - stepStart).TotalMilliseconds);
            var wait = (frames * Frame) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        var wall = clock.Elapsed;
        var cpu = Usage.ProcessCpu() - cpuBefore;
        var peak = Usage.PeakBytes();
        EngineRuntime.Reset();
        if (failed.Count > 0)
        {
            throw new InvalidOperationException($"{failed.Count} downloads failed from {server.Name}, first {failed[0]}");
        }

        steps.Sort();
        return new Measurement(release.Files.Count, release.Bytes, wall, cpu, peak, peak - residentBefore) { FrameStepP99Ms = steps[(int)(steps.Count * 0.99)] };
    }
}
