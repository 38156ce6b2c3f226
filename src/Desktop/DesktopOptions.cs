/*
 * Turns the command line into an immutable set of options. Parse walks the arguments once,
 * replacing the record with a changed copy for each option, and hands values that need checking to
 * the small parsers below it. Malformed numbers and names end in an OptionsException whose message
 * tells the user what was expected.
 */
using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>What the command line asked for; every field left null keeps the engine's default.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    public bool ShowHelp { get; init; }
    public float? QuitAfterSeconds { get; init; }
    public string? DataDirectory { get; init; }
    public string? StreamingDirectory { get; init; }
    public string? SceneFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public SystemLanguage? Language { get; init; }
    public NetworkReachability? Network { get; init; }
    public int? Pid { get; init; }

    public const string Usage = """
        Usage: Desktop [options]
          --headless             run the frame loop without a window
          --quit-after SECONDS   stop after that much frame time
          --data DIR             persistent data directory
          --streaming DIR        streaming assets directory
          --scene FILE           start scene file (default: Scenes/Start.scene.json beside the executable)
          --screenshot FILE      write a PNG of the last frame before quitting (needs a window)
          --language NAME        system language, e.g. English or ChineseSimplified
          --network none|carrier|lan   network reachability
          --pid N                pid the Android side answers "init" with (default 1001)
          --help                 show this text
        """;

    /// <summary>Reads the arguments; any unknown or malformed option is an <see cref="OptionsException"/>.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // When an option is repeated the last one wins, since each copy overwrites the earlier
        // value. Help does not end the loop, so a bad option after it still throws.
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Takes the argument after the current option and moves the loop's own index onto it,
            // so the value is not read as an option next. With "--pid 7 --headless", reading 7
            // moves i from 0 to 1 and the loop continues at 2. Call it once per option at most.
            string Value()
            {
                // Only a double dash marks a missing value, so "--pid -5" still reaches ParsePid
                // and yields -5.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionsException($"Option {name} needs a value.");
                }

                return args[++i];
            }

            options = name switch
            {
                "--headless" => options with { Headless = true },
                "--help" or "-h" => options with { ShowHelp = true },
                "--quit-after" => options with { QuitAfterSeconds = ParseSeconds(Value()) },
                "--data" => options with { DataDirectory = Path.GetFullPath(Value()) },
                "--streaming" => options with { StreamingDirectory = Path.GetFullPath(Value()) },
                "--scene" => options with { SceneFile = Path.GetFullPath(Value()) },
                "--screenshot" => options with { ScreenshotFile = Path.GetFullPath(Value()) },
                "--language" => options with { Language = ParseLanguage(Value()) },
                "--network" => options with { Network = ParseNetwork(Value()) },
                "--pid" => options with { Pid = ParsePid(Value()) },
                _ => throw new OptionsException($"Unknown option {name}."),
            };
        }

        // Checked after the loop so that the two options conflict in either order.
        if (options.Headless && options.ScreenshotFile != null)
        {
            throw new OptionsException("Option --screenshot needs a window and cannot be used with --headless.");
        }

        return options;
    }

    private static float ParseSeconds(string text)
    {
        // The invariant culture keeps the dot as decimal separator on every system. Zero and
        // exponents pass ("1e1" is 10); NaN, infinity and negative numbers parse as floats and so
        // need the extra checks.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds) || seconds < 0f)
        {
            throw new OptionsException($"Option --quit-after needs a number of seconds, not \"{text}\".");
        }

        return seconds;
    }

    private static SystemLanguage ParseLanguage(string text)
    {
        // Enum.TryParse also accepts numbers as text, so the integer test refuses them even where
        // the number matches a defined language. IsDefined refuses results that are no single
        // named value. Letter case is ignored.
        if (Enum.TryParse<SystemLanguage>(text, ignoreCase: true, out var language)
            && Enum.IsDefined(language) && !int.TryParse(text, out _))
        {
            return language;
        }

        throw new OptionsException(
            $"Option --language needs a language name ({string.Join(", ", Enum.GetNames<SystemLanguage>())}), not \"{text}\".");
    }

    /// <summary>
    /// Accepts a leading sign; a number outside the int range fails to parse and is reported like
    /// any other bad text.
    /// </summary>
    private static int ParsePid(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid)
            ? pid
            : throw new OptionsException($"Option --pid needs a whole number, not \"{text}\".");

    /// <summary>
    /// Matching is case-sensitive, unlike language names: "LAN" is refused.
    /// </summary>
    private static NetworkReachability ParseNetwork(string text) => text switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => throw new OptionsException($"Option --network needs none, carrier or lan, not \"{text}\"."),
    };
}
