using System.Numerics;
using Engine;

namespace Desktop;

public static class Program
{
    /// <summary>The window's size at start: half the interface's reference resolution.</summary>
    public static readonly Vector2 WindowSize = new(540, 960);

    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        var command = new DesktopCommand();
        var parsed = command.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"{parsed.Errors[0].Message} See --help.");
            return ExitUsage;
        }

        command.Root.SetAction(result => Run(command.OptionsOf(result), args));
        return parsed.Invoke();
    }

    private static int Run(DesktopOptions options, string[] args)
    {
        if (!options.Headless && DisplayProbe.WhyNoDisplay() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return ExitNoDisplay;
        }

        var app = AppFolder.Of(options);
        if (options.SceneFile == null && StartSceneCheck.FolderProblem(app) is { } folderProblem)
        {
            Console.Error.WriteLine(folderProblem);
            return ExitFailure;
        }

        var sceneFile = options.SceneFile ?? app.StartScene;
        if (!File.Exists(sceneFile))
        {
            Console.Error.WriteLine($"Scene file not found: {sceneFile}");
            return ExitFailure;
        }

        Startup.RegisterComponentTypes();
        SceneDescription scene;
        try
        {
            scene = SceneFile.Read(sceneFile);
        }
        catch (SceneFileException error)
        {
            Console.Error.WriteLine(error.Message);
            return ExitFailure;
        }

        var console = new LevelFilterSink(new ConsoleLogSink(), options.LogLevel ?? LogLevel.All);
        Log.AddSink(console);
        var restart = false;
        try
        {
            Startup.Apply(options, app);
            Startup.LogFolders(app);
            using var host = new RunEnd(options.Headless
                ? new HeadlessHost(WindowSize, paced: options.FixedStep == null)
                : new WindowHost(WindowSize, Path.GetFileName(app.Root), FontFaces.LoadShipped(AppContext.BaseDirectory)));
            Scene.UnloadCurrent();
            var roots = SceneFile.Instantiate(scene, parent: null);
            if (options.SceneFile == null && StartSceneCheck.SceneProblem(roots, sceneFile) is { } sceneProblem)
            {
                Console.Error.WriteLine(sceneProblem);
                return ExitFailure;
            }

            Startup.LoadGameCodeWithoutBundles(app);
            GameLoop.Run(host, new LoopLimits(options.QuitAfterSeconds, options.FixedStep, options.QuitOnLog), options.ScreenshotFile);
            restart = host.RestartRequested;
            if (restart)
            {
                Log.Info("The host restarts to run the previous release.");
            }
            else
            {
                ReleaseConfirmation.RecordCleanEnd();
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(error.Message);
            return ExitFailure;
        }
        finally
        {
            Log.RemoveSink(console);
        }

        return restart ? SelfRestart.Run(args) : 0;
    }
}
