using System.Globalization;
using Engine;

namespace Download;

/// <summary>
/// The child process of the cold mode: reads the release's manifest, downloads it through the manager as a device's
/// first download (nothing of the download path has run in this process before), then again as many times as asked,
/// and prints one line per download for the parent.
/// </summary>
public static class ColdChild
{
    public const string Flag = "--cold-child";
    public const string ResultPrefix = "cold-download";

    /// <summary>Arguments: the release's server folder, the server's port, a work folder, the number of downloads.</summary>
    public static int Run(string[] args)
    {
        BaseLogger.level = LogLevel.Warn;
        BackgroundReads.RunInline = false;
        var serverFolder = args[0];
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var work = args[2];
        var downloads = int.Parse(args[3], CultureInfo.InvariantCulture);

        var release = new ReleaseSet("bulk", serverFolder, Manifest.Read(Path.Combine(serverFolder, "Android", AppConst.FILES)));
        using var server = new RunningServer(port);
        for (var i = 0; i < downloads; i++)
        {
            var folder = Path.Combine(work, "download-" + i);
            try
            {
                var run = ManagerClient.Run(release, server, folder);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2:R} {3:R} {4:R}", ResultPrefix, i, run.Wall.TotalSeconds, run.Cpu.TotalSeconds, run.FrameStepP99Ms));
            }
            finally
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }

        return 0;
    }

    /// <summary>The server the parent started, addressed by its port.</summary>
    private sealed class RunningServer(int port) : FileServer("server", port)
    {
        public override void Dispose()
        {
        }
    }
}
