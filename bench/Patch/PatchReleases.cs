/*
 * Prepares the two releases that the patch benchmark updates between. Build fills one source
 * folder with pictures, packs it, overwrites a picture in place and packs again with the first
 * release's server folder as base, so the order of these steps makes the difference between the
 * releases. BuildRelease runs each pack under the time tool and returns its peak in bytes. The
 * manifest and patch index are then read back from the second release.
 */
using System.Diagnostics;
using System.Globalization;
using Download;
using ResUpdate;

namespace PatchBench;

/// <summary>
/// Two releases of one large bundle of incompressible pictures (stored, as PNG data is), built by "pack build":
/// the first plain, the second with one picture changed and the first as its base, so it carries a patch.
/// Each build's peak resident size is taken by GNU time.
/// </summary>
public sealed record PatchReleases(string OldServer, string NewServer, ResourceFile Bundle, PatchEntry Patch, long PlainBuildPeak, long BaseBuildPeak)
{
    private const string Time = "/usr/bin/time";
    /// <summary>
    /// One MiB, so the number of pictures equals the requested MiB.
    /// </summary>
    private const int PictureSize = 1 << 20;

    public static PatchReleases Build(string work, int mebibytes)
    {
        var sources = Path.Combine(work, "sources", "Big");
        Directory.CreateDirectory(sources);
        // The fixed seed repeats the same pictures from run to run. The same generator later
        // supplies the replacement, which therefore gets new pixels.
        var random = new Random(21);
        for (var i = 0; i < mebibytes; i++)
        {
            File.WriteAllBytes(Path.Combine(sources, $"picture{i:D5}.png"), Pictures.Random(random, PictureSize));
        }

        var rules = Path.Combine(work, "rules.json");
        File.WriteAllText(rules, """{ "bundles": [ { "bundle": "big/pictures", "dirs": ["Big"] } ] }""");
        var plainPeak = BuildRelease(work, "v1", "1.0.0", sources, rules);

        // Must follow the first build, which reads the same folder. The index falls on an existing
        // picture: 1024 MiB replaces picture00512.png.
        File.WriteAllBytes(Path.Combine(sources, $"picture{mebibytes / 2:D5}.png"), Pictures.Random(random, PictureSize));
        var oldServer = Path.Combine(work, "v1", "server");
        var basePeak = BuildRelease(work, "v2", "1.0.1", sources, rules, "--base", oldServer);

        var newServer = Path.Combine(work, "v2", "server");
        var bundle = Manifest.Read(Path.Combine(newServer, "Android", AppConst.FILES)).Single(f => f.fileName == "big/pictures.pakres");
        // Single makes the benchmark stop here unless the index holds exactly one patch.
        var patch = PatchIndex.Parse(File.ReadAllText(Path.Combine(newServer, "Android", PatchIndex.FileName)), []).Single();
        return new PatchReleases(oldServer, newServer, bundle, patch, plainPeak, basePeak);
    }

    private static long BuildRelease(string work, string name, string version, string sources, string rules, params string[] more)
    {
        var peakFile = Path.Combine(work, name + ".peak");
        // %M asks for the peak resident size in KiB, written to its own file so that it stays
        // apart from pack's output. The source is the parent of the picture folder, because the
        // rules name "Big" below it.
        string[] args = ["--format", "%M", "--output", peakFile, "dotnet", Download.Pack.Dll, "build", "--source", Path.GetDirectoryName(sources)!, "--rules", rules,
            "--version", version, "--res-url", "http://127.0.0.1/", "--out", Path.Combine(work, name), .. more];
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(new ProcessStartInfo(Time, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Standard output is drained in the background while standard error is read to its end, so
        // the child cannot block on a full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"pack build {name} exited with {process.ExitCode}:\n{output.Result}\n{errors}");
        }

        // KiB to bytes: a last line of 2048 becomes 2097152.
        var peak = long.Parse(File.ReadLines(peakFile).Last(), CultureInfo.InvariantCulture) * 1024;
        Console.WriteLine($"pack build {name} {string.Join(' ', more)}: {clock.Elapsed.TotalSeconds:0.0} s, peak {peak / 1048576.0:0.0} MiB");
        return peak;
    }
}
