namespace SampleRun;

/// <summary>
/// What the sample's run adds to the host's command line: a local file server holding the newer
/// release, which the launcher is pointed at, unless the server is turned off or another is named.
/// </summary>
public sealed record SampleRun(bool StartServer, IReadOnlyList<string> HostArgs)
{
    public const string NoServer = "--no-server";
    public const string ResUrl = "--res-url";

    /// <summary>Each response of the local server is slowed to this, so the update can be watched.</summary>
    public const int ServerBytesPerSecond = 96 * 1024;

    /// <summary>The host gets every option but the run's own, after the application folder.</summary>
    public static SampleRun Of(IReadOnlyList<string> args, string appFolder)
    {
        var ownServer = args.Contains(ResUrl);
        var hostArgs = new List<string> { "--app", appFolder };
        hostArgs.AddRange(args.Where(arg => arg != NoServer));
        return new SampleRun(!ownServer && !args.Contains(NoServer), hostArgs);
    }
}
