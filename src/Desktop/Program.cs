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

    public static string DefaultSceneFile => Path.Combine(AppContext.BaseDirectory, "Scenes", "Start.scene.json");

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException error)
        {
            Console.Error.WriteLine($"{error.Message} See --help.");
            return ExitUsage;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (!options.Headless && DisplayProbe.WhyNoDisplay() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return ExitNoDisplay;
        }

        var sceneFile = options.SceneFile ?? DefaultSceneFile;
        if (!File.Exists(sceneFile))
        {
            Console.Error.WriteLine($"Scene file not found: {sceneFile}");
            return ExitFailure;
        }

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        try
        {
            Startup.Apply(options);
            using IFrameHost host = options.Headless
                ? new HeadlessHost(WindowSize)
                : new WindowHost(WindowSize, "Vantix", FontFaces.LoadShipped(AppContext.BaseDirectory));
            Scene.LoadFile(sceneFile);
            Startup.LoadGameCodeWithoutBundles();
            GameLoop.Run(host, options.QuitAfterSeconds, options.ScreenshotFile);
            return 0;
        }
        catch (SceneFileException error)
        {
            Console.Error.WriteLine(error.Message);
            return ExitFailure;
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}
