using System.Globalization;
using System.Numerics;
using Desktop;
using Engine;
using Text = Engine.Text;
using ResMgr;

// The sample game in a real window (a display is needed: DISPLAY=:99 under Xvfb), frame after frame as the
// window host runs it: input, the frame loop, drawing. After the first second, counts the frames of the next
// thousand that allocate on the frame loop's thread, in which part of the frame, and what the frame showed for
// the first time: a falling item made (more on the field than ever before), a text's first wording, the end of the round.
const int Frames = 1000;
var rounds = args.Length == 2 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
var folder = Directory.CreateTempSubdirectory("vantix-frames-bench-").FullName;
try
{
    AppPaths.PersistentDataPath = Path.Combine(folder, "persistent");
    AppPaths.StreamingAssetsPath = Path.Combine(folder, "streaming");
    BaseLogger.level = LogLevel.Warn;
    AppConst.LanType = 1;
    SourceResLoader.SourceRoot = Path.Combine(RepoRoot(), "samples", "Vantix", "Assets", "ManagedResources");
    using var host = new WindowHost(new Vector2(540, 960), "frames", FontFaces.LoadShipped(AppContext.BaseDirectory));
    ResourcesManager.Instance.Initialize(false, () => { });
    LanguageManager.Instance.Init(() => { });
    App.Launch();
    var canvas = SceneObject.FindInScene(GameScreen.CanvasName)!;
    var game = canvas.GetComponent<CatchGame>()!;
    var wordings = new HashSet<(Text, string)>();
    var counts = new List<int>();
    var unexplained = 0;
    for (var round = 1; round <= rounds; round++)
    {
        game.StartRound();
        for (var i = 0; i < 60; i++)
        {
            Frame(host);
        }

        var allocating = new List<string>();
        var itemsBefore = game.Field.ItemsMade;
        for (var i = 0; i < Frames; i++)
        {
            var madeBefore = itemsBefore;
            itemsBefore = game.Field.ItemsMade;
            var overBefore = game.State.IsOver;
            var (input, loop, drawing) = Frame(host);
            var firsts = new List<string>();
            if (game.Field.ItemsMade > itemsBefore)
            {
                firsts.Add($"item {game.Field.ItemsMade} made");
            }

            // The scene's list of components grows on its first reading after an item was made.
            if (itemsBefore > madeBefore)
            {
                firsts.Add($"the scene takes in item {itemsBefore}");
            }

            if (game.State.IsOver && !overBefore)
            {
                firsts.Add("round over");
            }

            foreach (var text in canvas.GetComponentsInChildren<Text>())
            {
                if (wordings.Add((text, text.text)))
                {
                    firsts.Add($"first wording \"{text.text}\"");
                }
            }

            if (input + loop + drawing > 0)
            {
                unexplained += firsts.Count == 0 ? 1 : 0;
                var cause = firsts.Count == 0 ? "nothing shown for the first time" : string.Join(", ", firsts);
                allocating.Add($"frame {Time.FrameCount}: input {input} B, frame loop {loop} B, drawing {drawing} B; {cause}");
            }
        }

        counts.Add(allocating.Count);
        Console.WriteLine($"round {round}: {allocating.Count} of {Frames} frames allocate");
        foreach (var line in allocating)
        {
            Console.WriteLine("  " + line);
        }
    }

    counts.Sort();
    Console.WriteLine($"median: {counts[counts.Count / 2]} of {Frames} frames allocate after the first second; {unexplained} in all rounds show nothing for the first time");
    return 0;
}
finally
{
    EngineRuntime.Reset();
    Directory.Delete(folder, recursive: true);
}

// One frame as the window host runs it, the bytes each part allocated on this thread.
static (long Input, long Loop, long Drawing) Frame(WindowHost host)
{
    var start = GC.GetAllocatedBytesForCurrentThread();
    var seconds = host.BeginFrame();
    var input = GC.GetAllocatedBytesForCurrentThread();
    FrameLoop.Step(seconds);
    var loop = GC.GetAllocatedBytesForCurrentThread();
    host.EndFrame(null);
    var end = GC.GetAllocatedBytesForCurrentThread();
    return (input - start, loop - input, end - loop);
}

static string RepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
    {
        dir = dir.Parent;
    }

    return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
}
