using Engine;
using ResUpdate;
using Tests.Shared;
using static Desktop.Tests.Screenshots;

namespace Desktop.Tests;

/// <summary>
/// The README's first command: the sample's run with its own file server holding 1.0.1, seen in the
/// window mid-update and once updated, then started again with nothing left to download.
/// </summary>
[Collection(WindowProcessCollection.Name)]
public sealed class SampleUpdateTests : IDisposable
{
    private readonly VirtualDisplay display = VirtualDisplay.Shared;

    private readonly string _dir = TestFolders.Create("desktop-update-");

    private string Data => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_window_shows_the_download_with_its_sizes_then_the_updated_game_and_a_second_start_downloads_nothing()
    {
        // At most three files download at once, so the fourth starts only once one has finished: the bar is then part filled.
        var files = ChangedFiles();
        Assert.True(files.Count >= 4, $"the update of 1.0.1 changes only {string.Join(", ", files)}");
        var patches = PatchesFrom100();
        Assert.True(patches.Count > 0, "1.0.1 offers no patch from 1.0.0's copies");
        var fetched = files.Select(f => patches.TryGetValue(f, out var patch) ? patch.patchName : f).ToList();
        var midShot = Path.Combine(_dir, "mid.png");
        var mid = SampleRun.Run(["--fixed-step", "0.02", "--quit-on-log", "/Android/" + fetched[3], "--data", Data, "--language", "English", "--screenshot", midShot], display.Name);

        Assert.True(mid.ExitCode == 0, mid.Output);
        var bar = Load(midShot);
        static bool Filled((int R, int G, int B) p) => p.B > 200 && p.G > 150 && p.R < 120;
        // The bar's background is far from the fill colour, so any fill is progress; with patches the first
        // finished file can be the small resource configuration, a few pixels of the bar.
        var filled = CountPixels(bar, 45, 835, 495, 845, Filled);
        Assert.True(filled is > 0 and < 4000, $"the bar is not part filled ({filled} pixels)");
        Assert.True(BrightPixels(bar, 45, 860, 495, 890) > 100, "the download's sizes are not shown under the bar");

        // The next start resumes the update where it stopped and starts the game of 1.0.1; nothing is watched mid-way, so the server goes at full speed.
        var gameShot = Path.Combine(_dir, "game.png");
        var updated = SampleRun.Run(["--fixed-step", "0.02", "--quit-on-log", "App.Launch", "--quit-after", "0.5", "--data", Data, "--screenshot", gameShot, "--server-rate", "0"], display.Name);

        Assert.True(updated.ExitCode == 0, updated.Output);
        Assert.Contains(updated.Lines, l => l.Contains("download file: ", StringComparison.Ordinal));
        Assert.Contains("\"version\":\"1.0.1\"", File.ReadAllText(Path.Combine(Data, "Android", "version.txt")));

        // The file server saw the patches asked for, never the whole files they stand for, and the patched copies are 1.0.1's.
        string[] served = [.. mid.Lines, .. updated.Lines];
        foreach (var (file, patch) in patches)
        {
            Assert.Contains(served, l => l.Contains($"GET /Android/{patch.patchName} ", StringComparison.Ordinal));
            Assert.DoesNotContain(served, l => l.Contains($"GET /Android/{file} ", StringComparison.Ordinal));
        }

        foreach (var file in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(BuiltSample.Release("1.0.1"), "Android", file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Data, "Android", file))), $"{file} is not 1.0.1's");
        }

        var game = Load(gameShot);

        // 1.0.1 weaves a green band into the basket and shows the banner of its new bundle at the top of the field.
        Assert.True(CountPixels(game, 0, 800, 540, 900, p => p.G > p.R + 40 && p.G > p.B + 40) > 300, "the basket of 1.0.1 is not drawn");
        Assert.True(CountPixels(game, 40, 150, 500, 250, p => p.R > 200 && p.G is > 120 and < 220 && p.B < 110) > 10000, "the banner of 1.0.1 is not drawn");
        Assert.True(BrightPixels(game, 400, 90, 530, 120) > 30, "the version is not shown under the pause button");

        var again = SampleRun.Run(["--headless", "--fixed-step", "0.02", "--quit-on-log", "App.Launch", "--data", Data], display: null);

        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains(again.Lines, l => l.EndsWith("版本号一致，无需更新 version:1.0.1", StringComparison.Ordinal));
        Assert.DoesNotContain(again.Lines, l => l.Contains("download file: ", StringComparison.Ordinal) || l.Contains("files.pakres", StringComparison.Ordinal));
    }

    /// <summary>The files of 1.0.1 whose checksum differs from 1.0.0's, in the order the update fetches them.</summary>
    private static List<string> ChangedFiles()
    {
        var shipped = Manifest("1.0.0").ToDictionary(f => f.fileName, f => f.crc);
        return [.. Manifest("1.0.1").Where(f => shipped.GetValueOrDefault(f.fileName) != f.crc).Select(f => f.fileName)];
    }

    /// <summary>The patches of 1.0.1 that start from 1.0.0's copies, by the file they make.</summary>
    private static Dictionary<string, PatchEntry> PatchesFrom100()
    {
        var shipped = Manifest("1.0.0").ToDictionary(f => f.fileName, f => f.crc);
        var index = PatchIndex.Parse(File.ReadAllText(Path.Combine(BuiltSample.Release("1.0.1"), "Android", PatchIndex.FileName)), []);
        return index.Where(p => shipped.GetValueOrDefault(p.fileName) == p.fromCrc).ToDictionary(p => p.fileName);
    }

    private static List<ResourceFile> Manifest(string version)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(BuiltSample.Release(version), "Android", "files.pakres"))!;
        try
        {
            return [.. bundle.LoadAsset<ResourceFiles>("game")!.files];
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
