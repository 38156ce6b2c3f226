/*
 * Takes the process from its arguments to its exit code. Main answers help, version and usage
 * errors itself and passes anything else to Run, which checks the display, the application folder
 * and the scene file before it opens a host. The scene is then instantiated and GameLoop drives it
 * until the run ends. Failures found on the way go to the error stream with a nonzero code, and a
 * run that asked for a restart returns the code of the process started in its place.
 */
using System.Numerics;
using System.Reflection;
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
        var request = DesktopCommand.Parse(args);
        // Checked before the action, because a request with an error carries the Run action too.
        if (request.Error is { } error)
        {
            Console.Error.WriteLine($"{error} See --help.");
            return ExitUsage;
        }

        switch (request.Action)
        {
            case CommandLineAction.Help:
                Console.Out.Write(HelpText.Of(ExecutableName, DesktopCommand.Description, DesktopCommand.Options));
                return 0;
            case CommandLineAction.Version:
                Console.Out.WriteLine(ExecutableVersion);
                return 0;
            default:
                return Run(request.Options, args);
        }
    }

    // Its own method: a headless run then never loads the window library's assembly.
    private static WindowHost OpenWindow(AppFolder app) =>
        new(WindowSize, Path.GetFileName(app.Root), FontFaces.LoadShipped(AppContext.BaseDirectory));

    /// <summary>The name the executable was started by, as its help shows it.</summary>
    private static string ExecutableName => Path.GetFileNameWithoutExtension(Environment.GetCommandLineArgs()[0]).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>The version of the game's executable (the host's own when it runs alone), with its source revision.</summary>
    private static string ExecutableVersion
    {
        get
        {
            // GetEntryAssembly can be null when unmanaged code started the runtime, hence the
            // fallback to this assembly.
            var entry = Assembly.GetEntryAssembly() ?? typeof(Program).Assembly;
            return entry.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? entry.GetName().Version?.ToString() ?? "";
        }
    }

    private static int Run(DesktopOptions options, string[] args)
    {
        if (!options.Headless && DisplayProbe.WhyNoDisplay() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return ExitNoDisplay;
        }

        var app = AppFolder.Of(options);
        // A scene given with --scene replaces the start scene, so the Scenes/ folder is required
        // only without it.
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
        // The file is read before any window opens, so an unreadable scene ends the run without
        // one appearing.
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
            // Leaving the try block disposes the host, so its window is closed before
            // SelfRestart.Run starts the next process. A fixed step turns pacing off.
            using var host = new RunEnd(options.Headless ? new HeadlessHost(WindowSize, paced: options.FixedStep == null) : OpenWindow(app));
            Scene.UnloadCurrent();
            var roots = SceneFile.Instantiate(scene, parent: null);
            if (options.SceneFile == null && StartSceneCheck.SceneProblem(roots, sceneFile) is { } sceneProblem)
            {
                Console.Error.WriteLine(sceneProblem);
                return ExitFailure;
            }

            // Must follow the instantiation, because it reads AppConst.bundleMode, which the start
            // scene sets.
            Startup.LoadGameCodeWithoutBundles(app);
            GameLoop.Run(host, new LoopLimits(options.QuitAfterSeconds, options.FixedStep, options.QuitOnLog), options.ScreenshotFile);
            // Copied out because the host is disposed and out of scope at the final return.
            restart = host.RestartRequested;
            if (restart)
            {
                Log.Info("The host restarts to run the previous release.");
            }
            else
            {
                // Reached only when the loop ended with neither an exception nor a restart
                // request.
                ReleaseConfirmation.RecordCleanEnd();
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A screenshot that WindowHost.EndFrame cannot write also ends here, as an
            // IOException.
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
