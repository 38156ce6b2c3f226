using System.Globalization;

namespace SampleRun;

/// <summary>
/// What the sample's run adds to the host's command line: a local file server holding the newer
/// release, which the launcher is pointed at, unless the server is turned off or another is named.
/// </summary>
public sealed record SampleRun(bool StartServer, IReadOnlyList<string> HostArgs, int? ServerBytesPerSecond)
{
    public const string NoServer = "--no-server";
    public const string ResUrl = "--res-url";

    /// <summary>Sets the server's pace in bytes per second; 0 serves as fast as it can.</summary>
    public const string ServerRate = "--server-rate";

    /// <summary>Each response of the local server is slowed to this, so the update can be watched.</summary>
    public const int DefaultServerBytesPerSecond = 96 * 1024;

    /// <summary>The host gets every option but the run's own, after the application folder.</summary>
    public static SampleRun Of(IReadOnlyList<string> args, string appFolder)
    {
        var ownServer = args.Contains(ResUrl);
        var hostArgs = new List<string> { "--app", appFolder };
        int? rate = DefaultServerBytesPerSecond;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == ServerRate)
            {
                rate = i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var perSecond)
                    ? perSecond is 0 ? null : perSecond
                    : throw new Desktop.OptionsException($"{ServerRate} needs a whole number of bytes per second, 0 for no limit");
                i++;
            }
            else if (args[i] != NoServer)
            {
                hostArgs.Add(args[i]);
            }
        }

        return new SampleRun(!ownServer && !args.Contains(NoServer), hostArgs, rate);
    }
}
