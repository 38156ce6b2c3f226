using System.Diagnostics;

namespace Download;

/// <summary>curl as a fresh process fetching a release's files three at a time; its wall time from start to exit.</summary>
public static class FreshCurl
{
    public static TimeSpan Run(ReleaseSet release, FileServer server, string folder)
    {
        Directory.CreateDirectory(folder);
        var arguments = CurlClient.Arguments(release, server, folder, Path.Combine(folder, "..", "cold-curl.config"));
        try
        {
            var clock = Stopwatch.StartNew();
            using var curl = Process.Start(CurlClient.Executable, arguments);
            curl.WaitForExit();
            var wall = clock.Elapsed;
            if (curl.ExitCode != 0 || release.Files.Any(f => new FileInfo(Path.Combine(folder, f.fileName)).Length != f.size))
            {
                throw new InvalidOperationException($"curl exited with {curl.ExitCode} or fetched short files from {server.Name}");
            }

            return wall;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
