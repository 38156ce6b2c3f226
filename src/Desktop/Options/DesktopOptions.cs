using Engine;

namespace Desktop;

/// <summary>What the command line asked for; every field left null keeps the default.</summary>
public sealed record DesktopOptions
{
    public string? AppDirectory { get; init; }
    public bool Headless { get; init; }
    public float? QuitAfterSeconds { get; init; }
    public float? FixedStep { get; init; }
    public string? QuitOnLog { get; init; }
    public string? DataDirectory { get; init; }
    public string? StreamingDirectory { get; init; }
    public string? SceneFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public SystemLanguage? Language { get; init; }
    public NetworkReachability? Network { get; init; }
    public int? Pid { get; init; }
    public LogLevel? LogLevel { get; init; }
    public string? ResUrl { get; init; }

    /// <summary>Reads the arguments; a command line the executable cannot run with is an <see cref="OptionsException"/>.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var request = DesktopCommand.Parse(args);
        return request.Error is { } error ? throw new OptionsException(error) : request.Options;
    }
}
