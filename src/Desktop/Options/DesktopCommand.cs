/*
 * Turns the argument list into a CommandLineRequest without starting anything. OptionTokens first
 * splits the arguments by the Options table, then the nested OptionValues converts the texts to
 * typed values, and Parse gathers the results. A refused value is not thrown: it ends up as one
 * message in the request's Error, so a caller must look at that before using the options or the
 * action. An option that takes a value stays null when left out.
 */
using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>The executable's command line: one option per setting, each checked before anything starts.</summary>
public static class DesktopCommand
{
    public const string Description = "Runs a game laid out as an application folder, in a window or headless.";

    /// <summary>The options in the order the help lists them and their values are checked.</summary>
    public static readonly OptionInfo[] Options =
    [
        new("--app", "DIR", "the application folder: Scenes/, StreamingAssets/, BuiltinResources/ (default: the one holding the scene's Scenes/, else the executable's)"),
        new("--headless", null, "run the frame loop without a window"),
        new("--quit-after", "SECONDS", "stop once that much frame time has passed (0 runs one frame); with --quit-on-log, counted from that line"),
        new("--fixed-step", "SECONDS", "advance every frame by this many seconds instead of the real time, without waiting"),
        new("--quit-on-log", "TEXT", "stop after the frame in which a log line containing TEXT appears"),
        new("--data", "DIR", "persistent data directory (preferences, downloaded resources); created if missing"),
        new("--streaming", "DIR", "streaming assets directory (default: StreamingAssets/ of the application folder)"),
        new("--scene", "FILE", "start scene file (default: Scenes/Start.scene.json of the application folder)"),
        new("--screenshot", "FILE", "write the last frame as a PNG picture before quitting (needs a window)"),
        new("--language", "NAME", "the device language, e.g. English or ChineseSimplified"),
        new("--network", "none|carrier|lan", "network reachability: none, mobile data, or local network"),
        new("--pid", "N", $"pid the Android side answers \"init\" with (default {DesktopActivity.DefaultPid})"),
        new("--log-level", "LEVEL", "lowest level written to the console: All, Info, Warn, Error or Off (default All)"),
        new("--res-url", "URL", "file server to update from, instead of the version record's \"resUrl\""),
    ];

    /// <summary>Reads the arguments; the first problem found is the request's error.</summary>
    public static CommandLineRequest Parse(IReadOnlyList<string> args)
    {
        var tokens = OptionTokens.Read(args, Options);
        // Help wins over everything, even an unrecognized argument, and the version request comes
        // next. So "--version --bogus" is answered with the combination message, because
        // tokens.Error is looked at only afterwards.
        if (tokens.Help)
        {
            return new(new DesktopOptions(), null, CommandLineAction.Help);
        }

        if (tokens.Version)
        {
            return tokens.HasOthers
                ? new(new DesktopOptions(), "--version option cannot be combined with other arguments.", CommandLineAction.Run)
                : new(new DesktopOptions(), null, CommandLineAction.Version);
        }

        if (tokens.Error is { } error)
        {
            return new(new DesktopOptions(), error, CommandLineAction.Run);
        }

        // From here the order of the calls matters: OptionValues keeps its first refusal, so of
        // two bad values the one read earlier here is reported, whatever their order on the
        // command line.
        var values = new OptionValues(tokens);
        var app = values.Folder("--app", mustExist: true);
        var headless = tokens.Value("--headless") == "true";
        var quitAfter = values.Seconds("--quit-after", allowZero: true);
        var fixedStep = values.Seconds("--fixed-step", allowZero: false);
        var quitOnLog = tokens.Value("--quit-on-log");
        var data = values.Folder("--data", mustExist: false);
        var streaming = values.Folder("--streaming", mustExist: false);
        var scene = values.FullPath("--scene");
        var screenshot = values.Screenshot();
        // The list of names is passed as a function so that it is built only when the value is
        // refused.
        var language = values.Enumerated("--language", typeof(SystemLanguage), static () => $"a language name ({string.Join(", ", Enum.GetNames(typeof(SystemLanguage)))})");
        var network = values.Network();
        var pid = values.Pid();
        var logLevel = values.Enumerated("--log-level", typeof(LogLevel), static () => "All, Info, Warn, Error or Off");
        var resUrl = values.Url("--res-url");
        // Each option is valid alone, so the clash shows only once both are read; it is reported
        // ahead of any refused value.
        var conflict = headless && screenshot != null ? "Option --screenshot needs a window and cannot be used with --headless." : null;
        return new(
            new DesktopOptions
            {
                AppDirectory = app,
                Headless = headless,
                QuitAfterSeconds = quitAfter,
                FixedStep = fixedStep,
                QuitOnLog = quitOnLog,
                DataDirectory = data,
                StreamingDirectory = streaming,
                SceneFile = scene,
                ScreenshotFile = screenshot,
                Language = (SystemLanguage?)language,
                Network = network,
                Pid = pid,
                LogLevel = (LogLevel?)logLevel,
                ResUrl = resUrl,
            },
            conflict ?? values.Error,
            CommandLineAction.Run);
    }

    /// <summary>The values' checks, each naming what was expected; the first refusal is kept.</summary>
    private sealed class OptionValues(OptionTokens tokens)
    {
        public string? Error { get; private set; }

        /// <summary>
        /// Relative text is resolved against the current directory. An empty text, as in --data "",
        /// is refused here because GetFullPath throws on it.
        /// </summary>
        public string? FullPath(string name)
        {
            if (tokens.Value(name) is not { } text)
            {
                return null;
            }

            return text.Length == 0 ? Refuse(name, text, "a path") : Path.GetFullPath(text);
        }

        /// <summary>
        /// An existing file is refused whatever mustExist says, a missing folder only when it is
        /// true, so "--data" may name one still to be created. The path is returned even after a
        /// refusal, since the recorded Error already marks the request as unusable.
        /// </summary>
        public string? Folder(string name, bool mustExist)
        {
            if (FullPath(name) is not { } path)
            {
                return null;
            }

            if (File.Exists(path))
            {
                Error ??= $"Option {name} names a file, not a folder: {path}";
            }
            else if (mustExist && !Directory.Exists(path))
            {
                Error ??= $"Option {name} names a folder that does not exist: {path}";
            }

            return path;
        }

        public string? Screenshot()
        {
            if (FullPath("--screenshot") is not { } path)
            {
                return null;
            }

            // The parent folder must already exist, while an existing picture file is accepted.
            // GetDirectoryName gives null for a root such as "/", but the test for a folder
            // catches that first.
            var folder = Path.GetDirectoryName(path);
            if (Directory.Exists(path))
            {
                Error ??= $"Option --screenshot names a folder, not a file: {path}";
            }
            else if (folder is null || !Directory.Exists(folder))
            {
                Error ??= $"Option --screenshot names a file in a folder that does not exist: {folder}";
            }

            return path;
        }

        public float? Seconds(string name, bool allowZero)
        {
            if (tokens.Value(name) is not { } text)
            {
                return null;
            }

            // The invariant culture makes "0.5" read alike on every machine. "NaN" parses
            // successfully and is turned away by IsFinite; "0" passes for --quit-after but not for
            // --fixed-step, where time would never advance.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                && float.IsFinite(seconds) && (seconds > 0f || (allowZero && seconds == 0f)))
            {
                return seconds;
            }

            Refuse(name, text, allowZero ? "a number of seconds, 0 or more" : "a number of seconds above 0");
            return null;
        }

        /// <summary>A defined name of the enumeration, in any case; numbers are refused.</summary>
        public int? Enumerated(string name, Type enumeration, Func<string> expected)
        {
            if (tokens.Value(name) is not { } text)
            {
                return null;
            }

            // Enum.TryParse also accepts numbers and comma-separated names. IsDefined drops
            // results that match no defined value, and the int test drops a text such as "1" even
            // where that value is defined.
            if (Enum.TryParse(enumeration, text, ignoreCase: true, out var value) && Enum.IsDefined(enumeration, value!) && !int.TryParse(text, out _))
            {
                // Unboxing straight to int works only for enumerations whose underlying type is
                // int; Parse casts the number back to the enumeration it asked for.
                return (int)value!;
            }

            Refuse(name, text, expected());
            return null;
        }

        public NetworkReachability? Network()
        {
            // Matching is exact, unlike in Enumerated: "LAN" is refused. The null case stands
            // first, so the last pattern, which matches anything, receives only a text that was
            // given.
            switch (tokens.Value("--network"))
            {
                case null:
                    return null;
                case "none":
                    return NetworkReachability.NotReachable;
                case "carrier":
                    return NetworkReachability.ReachableViaCarrierDataNetwork;
                case "lan":
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                case var text:
                    Refuse("--network", text, "none, carrier or lan");
                    return null;
            }
        }

        public int? Pid()
        {
            if (tokens.Value("--pid") is not { } text)
            {
                return null;
            }

            // A sign is allowed, so "-5" is accepted; a number beyond int, such as "3000000000",
            // fails to parse and is refused.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid))
            {
                return pid;
            }

            Refuse("--pid", text, "a whole number");
            return null;
        }

        /// <summary>The server's base address; resource paths are appended to it, so it always ends with "/".</summary>
        public string? Url(string name)
        {
            if (tokens.Value(name) is not { } text)
            {
                return null;
            }

            // Uri lower-cases the scheme, so one typed in capitals passes, while a relative path
            // or another scheme is refused.
            return IsHttpUrl(text) ? (text.EndsWith('/') ? text : text + "/") : Refuse(name, text, "an absolute http or https URL");
        }

        // Its own method: the URL type's assembly then loads only when an address is given.
        private static bool IsHttpUrl(string text) =>
            Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

        /// <summary>
        /// Records the message only if none is held yet, and returns null so that a check can
        /// refuse and give up its value in one expression. For "--pid abc" the message reads:
        /// Option --pid needs a whole number, not "abc".
        /// </summary>
        private string? Refuse(string name, string text, string expected)
        {
            Error ??= $"Option {name} needs {expected}, not \"{text}\".";
            return null;
        }
    }
}
