/*
 * Builds an old file on a device folder, a changed one on a server folder, and the patch and index
 * that lead from one to the other. The test then walks through a list of moments, and for each
 * starts the step as a child process, polls files and server requests until the moment shows, and
 * kills it. Device folder and server are shared by the runs, so each one starts from what the
 * killed one left behind. A last undisturbed run must finish the file from the patch alone.
 */
using System.Diagnostics;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;
using Xunit.Abstractions;
using System.Globalization;

namespace Update.Tests.Patches;

/// <summary>
/// The patch step of an update, run in its own process (PatchStep), is killed with SIGKILL at each moment of
/// fetching the index, downloading the patch and applying it, and restarted; the file still arrives whole.
/// </summary>
[Collection(nameof(PatchKillTests))]
public sealed class PatchKillTests : IDisposable
{
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why file calls below are written
    /// out in full.
    /// </summary>
    private const string File = "big.pakres";
    private const int FileSize = 32 << 20;

    private readonly ITestOutputHelper output;
    private readonly TempDir remote = new();
    private readonly TempDir device = new();
    private readonly byte[] newBytes;
    private readonly PatchEntry patch;
    private readonly FaultServer server;

    public PatchKillTests(ITestOutputHelper output)
    {
        this.output = output;
        var oldBytes = TestData.Bytes(FileSize, seed: 11);
        newBytes = (byte[])oldBytes.Clone();
        // Replaces 100 KiB at offset 5 MiB, so old and new file differ in content but keep the
        // same 32 MiB length.
        TestData.Bytes(100 << 10, seed: 12).CopyTo(newBytes, 5 << 20);
        var shipped = device.Write("streaming/Android/" + File, oldBytes);
        var target = remote.Write(File, newBytes);
        var fromCrc = FileToCRC32.GetFileCRC32(shipped);
        var patchName = PatchIndex.PatchName(File, fromCrc);
        var patchPath = remote.File(patchName);
        // The patch name carries a folder, as in patches/big.pakres.11.patch for a source CRC of
        // 11, and that folder has to exist before the codec writes there.
        Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
        PatchCodec.Create(shipped, target, patchPath);
        // The patch must be complete on disk by now, since its own CRC and length go into the
        // entry next to the CRCs of the old and the new file.
        patch = new PatchEntry(File, fromCrc, FileToCRC32.GetCRC32(newBytes), patchName, FileToCRC32.GetFileCRC32(patchPath), new FileInfo(patchPath).Length);
        PatchIndex.Write(remote.File(PatchIndex.FileName), [patch]);
        server = FaultServer.Start(remote.Path);
    }

    private string DownloadDir => device.File("persistent/Android/downLoad/");

    public void Dispose()
    {
        server.Dispose();
        remote.Dispose();
        device.Dispose();
    }

    [Fact]
    public void A_kill_at_any_moment_of_the_patch_step_is_survived_and_the_restart_finishes_the_file()
    {
        var patchPartial = DownloadDir + patch.patchName + ".tmp";
        // Listed in the order the step passes through them; each check looks from outside, at the
        // server's requests or at files in the download folder.
        var moments = new (string Name, Func<bool> Reached)[]
        {
            ("at start", () => true),
            ("index requested", () => Requested(PatchIndex.FileName)),
            ("patch requested", () => Requested(patch.patchName)),
            ("patch partly written", () => Length(patchPartial) > 0),
            ("patch complete, not yet applied", () => System.IO.File.Exists(DownloadDir + patch.patchName)),
            ("patch being applied", () => System.IO.File.Exists(DownloadDir + File + PatchApply.ApplyingSuffix)),
            ("file in place", () => System.IO.File.Exists(DownloadDir + File)),
        };
        var killed = new List<string>();
        foreach (var (name, reached) in moments)
        {
            // The patch answer stops halfway through what is left and never ends, so the kill lands while it is partly written.
            if (name == "patch partly written")
            {
                // With a patch of 1000 bytes and 200 already on disk, the answer stalls after
                // (1000 - 200) / 2 = 400 more.
                server.Inject(patch.patchName, Fault.StallMidBody((patch.patchSize - Length(patchPartial)) / 2));
            }

            // A step that outran the moment is simply run again: each run goes through every moment.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                if (RunUntil(reached))
                {
                    killed.Add(name);
                    break;
                }
            }

            // Lifts the stall before the next moment, which needs the patch to arrive whole.
            server.Heal(patch.patchName);
        }

        var last = Run();

        output.WriteLine($"kills survived: {killed.Count} ({string.Join(", ", killed)})");
        Assert.True(last.ExitCode == 0, last.Output);
        Assert.Contains("patch chosen", last.Output);
        Assert.True(newBytes.AsSpan().SequenceEqual(System.IO.File.ReadAllBytes(DownloadDir + File)));
        Assert.False(System.IO.File.Exists(DownloadDir + File + PatchApply.ApplyingSuffix));
        Assert.Contains("patch partly written", killed);
        Assert.Contains("patch being applied", killed);
        // A moment missed in all three attempts is absent from the list and fails the test here.
        Assert.Equal(moments.Select(m => m.Name), killed);
        // Had the step fallen back to the full download, the file would be right as well, so its
        // absence from the requests shows that the patch did the work.
        Assert.DoesNotContain(server.Requests, r => r.Target == "/" + File);

        // The patch cut off mid-body was resumed from where the partial file ended, not fetched again.
        Assert.Contains(server.Requests, r => r.Target == "/" + patch.patchName && r.Header("Range") is var range && range != "bytes=0-" && range.StartsWith("bytes=", StringComparison.Ordinal));
    }

    private bool Requested(string name) => server.Requests.Any(r => r.Target == "/" + name);

    private static long Length(string path) => System.IO.File.Exists(path) ? new FileInfo(path).Length : 0;

    private ProcessStartInfo StartInfo()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The step takes its arguments by position: persistent folder, streaming folder, server,
        // file name, expected size and expected CRC.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "PatchStep.dll"), device.File("persistent"), device.File("streaming"), server.Url, File, newBytes.Length.ToString(CultureInfo.InvariantCulture), patch.toCrc })
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    /// <summary>Starts the step and kills it (SIGKILL) as soon as the moment is reached; false when the step ended first.</summary>
    private bool RunUntil(Func<bool> reached)
    {
        using var process = Process.Start(StartInfo())!;
        var deadline = Stopwatch.StartNew();
        // Polls almost without pause, because a moment such as the applying file may be brief and
        // a longer sleep could step over it.
        while (!reached() && !process.HasExited)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(2), "the moment came within 2 min");
            Thread.SpinWait(200);
        }

        // Read before the kill, as afterwards the process has exited in either case. The wait that
        // follows keeps the next run from overlapping this one on the same files.
        var hit = !process.HasExited;
        process.Kill();
        process.WaitForExit();
        return hit;
    }

    private (int ExitCode, string Output) Run()
    {
        using var process = Process.Start(StartInfo())!;
        // Both streams are drained while the process runs; a full pipe that nobody reads would
        // block it and use up the two minutes.
        var text = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the step finished");
        return (process.ExitCode, text.Result + errors.Result);
    }
}
