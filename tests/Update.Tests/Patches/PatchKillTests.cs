using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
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
public sealed class PatchKillTests : IDisposable
{
    private const string File = "big.pakres";
    private const int FileSize = 32 << 20;

    private readonly ITestOutputHelper output;
    private readonly TempDir remote = new();
    private readonly TempDir device = new();
    private readonly byte[] newBytes;
    private readonly PatchEntry patch;
    private readonly ConcurrentQueue<RawRequest> requests = new();
    private readonly RawServer server;
    private int stallsLeft;

    public PatchKillTests(ITestOutputHelper output)
    {
        this.output = output;
        var oldBytes = TestData.Bytes(FileSize, seed: 11);
        newBytes = (byte[])oldBytes.Clone();
        TestData.Bytes(100 << 10, seed: 12).CopyTo(newBytes, 5 << 20);
        var shipped = device.Write("streaming/Android/" + File, oldBytes);
        var target = remote.Write(File, newBytes);
        var fromCrc = FileToCRC32.GetFileCRC32(shipped);
        var patchName = PatchIndex.PatchName(File, fromCrc);
        var patchPath = remote.File(patchName);
        Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
        PatchCodec.Create(shipped, target, patchPath);
        patch = new PatchEntry(File, fromCrc, FileToCRC32.GetCRC32(newBytes), patchName, FileToCRC32.GetFileCRC32(patchPath), new FileInfo(patchPath).Length);
        PatchIndex.Write(remote.File(PatchIndex.FileName), [patch]);
        server = new RawServer(ServeAsync);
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
            if (name == "patch partly written")
            {
                stallsLeft = 1;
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
        }

        var last = Run();

        output.WriteLine($"kills survived: {killed.Count} ({string.Join(", ", killed)})");
        Assert.True(last.ExitCode == 0, last.Output);
        Assert.Contains("patch chosen", last.Output);
        Assert.True(newBytes.AsSpan().SequenceEqual(System.IO.File.ReadAllBytes(DownloadDir + File)));
        Assert.False(System.IO.File.Exists(DownloadDir + File + PatchApply.ApplyingSuffix));
        Assert.Contains("patch partly written", killed);
        Assert.Contains("patch being applied", killed);
        Assert.Equal(moments.Select(m => m.Name), killed);
        Assert.DoesNotContain(requests, r => r.Target == "/" + File);

        // The patch cut off mid-body was resumed from where the partial file ended, not fetched again.
        Assert.Contains(requests, r => r.Target == "/" + patch.patchName && r.Header("Range") is var range && range != "bytes=0-" && range.StartsWith("bytes=", StringComparison.Ordinal));
    }

    private bool Requested(string name) => requests.Any(r => r.Target == "/" + name);

    private static long Length(string path) => System.IO.File.Exists(path) ? new FileInfo(path).Length : 0;

    private ProcessStartInfo StartInfo()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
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
        while (!reached() && !process.HasExited)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the moment came within 30 s");
            Thread.SpinWait(200);
        }

        var hit = !process.HasExited;
        process.Kill();
        process.WaitForExit();
        return hit;
    }

    private (int ExitCode, string Output) Run()
    {
        using var process = Process.Start(StartInfo())!;
        var text = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the step finished");
        return (process.ExitCode, text.Result + errors.Result);
    }

    /// <summary>Serves the remote folder with byte ranges; while a stall is armed, a patch response stops halfway and never ends.</summary>
    private async Task ServeAsync(RawRequest request, NetworkStream stream)
    {
        requests.Enqueue(request);
        var path = remote.File(request.Target.TrimStart('/'));
        if (!System.IO.File.Exists(path))
        {
            await stream.WriteAsync(RawServer.Ascii("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
            return;
        }

        var bytes = await System.IO.File.ReadAllBytesAsync(path);
        var range = request.Header("Range");
        var from = range.StartsWith("bytes=", StringComparison.Ordinal) ? int.Parse(range[6..].TrimEnd('-'), CultureInfo.InvariantCulture) : 0;
        var status = range.Length > 0 ? $"206 Partial Content\r\nContent-Range: bytes {from}-{bytes.Length - 1}/{bytes.Length}" : "200 OK";
        await stream.WriteAsync(RawServer.Ascii($"HTTP/1.1 {status}\r\nContent-Length: {bytes.Length - from}\r\nConnection: close\r\n\r\n"));
        if (request.Target == "/" + patch.patchName && Interlocked.Exchange(ref stallsLeft, 0) == 1)
        {
            await stream.WriteAsync(bytes.AsMemory(from, (bytes.Length - from) / 2));
            await stream.FlushAsync();
            await server.Stopped;
            return;
        }

        await stream.WriteAsync(bytes.AsMemory(from));
    }
}
