using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>The executable's command line: one option per setting, each checked before anything starts.</summary>
public sealed class DesktopCommand
{
    private readonly Option<string?> _app = Folder("--app", "DIR", "the application folder: Scenes/, StreamingAssets/, BuiltinResources/ (default: the one holding the scene's Scenes/, else the executable's)", mustExist: true);
    private readonly Option<bool> _headless = new("--headless") { Description = "run the frame loop without a window" };
    private readonly Option<float?> _quitAfter = Seconds("--quit-after", "stop once that much frame time has passed (0 runs one frame); with --quit-on-log, counted from that line", allowZero: true);
    private readonly Option<float?> _fixedStep = Seconds("--fixed-step", "advance every frame by this many seconds instead of the real time, without waiting", allowZero: false);
    private readonly Option<string?> _quitOnLog = new("--quit-on-log") { HelpName = "TEXT", Description = "stop after the frame in which a log line containing TEXT appears" };
    private readonly Option<string?> _data = Folder("--data", "DIR", "persistent data directory (preferences, downloaded resources); created if missing", mustExist: false);
    private readonly Option<string?> _streaming = Folder("--streaming", "DIR", "streaming assets directory (default: StreamingAssets/ of the application folder)", mustExist: false);
    private readonly Option<string?> _scene = FullPath("--scene", "FILE", "start scene file (default: Scenes/Start.scene.json of the application folder)");
    private readonly Option<string?> _screenshot = Screenshot();
    private readonly Option<SystemLanguage?> _language = Parsed<SystemLanguage?>("--language", "NAME", "the device language, e.g. English or ChineseSimplified", ParseLanguage,
        $"a language name ({string.Join(", ", Enum.GetNames<SystemLanguage>())})");
    private readonly Option<NetworkReachability?> _network = Parsed<NetworkReachability?>("--network", "none|carrier|lan", "network reachability: none, mobile data, or local network", ParseNetwork,
        "none, carrier or lan");
    private readonly Option<int?> _pid = Parsed<int?>("--pid", "N", $"pid the Android side answers \"init\" with (default {DesktopActivity.DefaultPid})", ParsePid, "a whole number");
    private readonly Option<LogLevel?> _logLevel = Parsed<LogLevel?>("--log-level", "LEVEL", "lowest level written to the console: All, Info, Warn, Error or Off (default All)", ParseLogLevel,
        "All, Info, Warn, Error or Off");
    private readonly Option<string?> _resUrl = Parsed<string?>("--res-url", "URL", "file server to update from, instead of the version record's \"resUrl\"", ParseUrl,
        "an absolute http or https URL");

    public DesktopCommand()
    {
        Root = new RootCommand("Runs a game laid out as an application folder, in a window or headless.")
        {
            _app, _headless, _quitAfter, _fixedStep, _quitOnLog, _data, _streaming, _scene, _screenshot, _language, _network, _pid, _logLevel, _resUrl,
        };
        Root.Validators.Add(result =>
        {
            if (result.GetValue(_headless) && result.GetValue(_screenshot) != null)
            {
                result.AddError("Option --screenshot needs a window and cannot be used with --headless.");
            }
        });
    }

    public RootCommand Root { get; }

    public DesktopOptions OptionsOf(ParseResult result) => new()
    {
        AppDirectory = result.GetValue(_app),
        Headless = result.GetValue(_headless),
        QuitAfterSeconds = result.GetValue(_quitAfter),
        FixedStep = result.GetValue(_fixedStep),
        QuitOnLog = result.GetValue(_quitOnLog),
        DataDirectory = result.GetValue(_data),
        StreamingDirectory = result.GetValue(_streaming),
        SceneFile = result.GetValue(_scene),
        ScreenshotFile = result.GetValue(_screenshot),
        Language = result.GetValue(_language),
        Network = result.GetValue(_network),
        Pid = result.GetValue(_pid),
        LogLevel = result.GetValue(_logLevel),
        ResUrl = result.GetValue(_resUrl),
    };

    /// <summary>An option with one value, read by <paramref name="parse"/>; a value it refuses names what was expected.</summary>
    private static Option<T> Parsed<T>(string name, string helpName, string description, Func<string, T?> parse, string expected) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens.Single().Value;
            var value = parse(text);
            if (value is null)
            {
                result.AddError($"Option {name} needs {expected}, not \"{text}\".");
            }

            return value;
        },
    };

    private static Option<string?> FullPath(string name, string helpName, string description) =>
        Parsed<string?>(name, helpName, description, text => text.Length == 0 ? null : Path.GetFullPath(text), "a path");

    private static Option<string?> Folder(string name, string helpName, string description, bool mustExist)
    {
        var option = FullPath(name, helpName, description);
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is not { } path)
            {
                return;
            }

            if (File.Exists(path))
            {
                result.AddError($"Option {name} names a file, not a folder: {path}");
            }
            else if (mustExist && !Directory.Exists(path))
            {
                result.AddError($"Option {name} names a folder that does not exist: {path}");
            }
        });
        return option;
    }

    private static Option<string?> Screenshot()
    {
        var option = FullPath("--screenshot", "FILE", "write the last frame as a PNG picture before quitting (needs a window)");
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is not { } path)
            {
                return;
            }

            var folder = Path.GetDirectoryName(path);
            if (Directory.Exists(path))
            {
                result.AddError($"Option --screenshot names a folder, not a file: {path}");
            }
            else if (folder is null || !Directory.Exists(folder))
            {
                result.AddError($"Option --screenshot names a file in a folder that does not exist: {folder}");
            }
        });
        return option;
    }

    private static Option<float?> Seconds(string name, string description, bool allowZero) =>
        Parsed<float?>(name, "SECONDS", description, text =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                && float.IsFinite(seconds) && (seconds > 0f || (allowZero && seconds == 0f))
                ? seconds
                : null,
            allowZero ? "a number of seconds, 0 or more" : "a number of seconds above 0");

    private static SystemLanguage? ParseLanguage(string text) =>
        Enum.TryParse<SystemLanguage>(text, ignoreCase: true, out var language) && Enum.IsDefined(language) && !int.TryParse(text, out _)
            ? language
            : null;

    private static NetworkReachability? ParseNetwork(string text) => text switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => null,
    };

    private static int? ParsePid(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid) ? pid : null;

    private static LogLevel? ParseLogLevel(string text) =>
        Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level) && Enum.IsDefined(level) && !int.TryParse(text, out _)
            ? level
            : null;

    /// <summary>The server's base address; resource paths are appended to it, so it always ends with "/".</summary>
    private static string? ParseUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? (text.EndsWith('/') ? text : text + "/")
            : null;
}
