using System.Diagnostics;
using System.Text;

namespace Download;

/// <summary>curl as a fresh process fetching a release's files three at a time; its wall time from start to exit.</summary>
public static class FreshCurl
{
    public static TimeSpan Run(ReleaseSet release, FileServer server, string folder)
    {
        Directory.CreateDirectory(folder);
        var config = new StringBuilder();
        foreach (var file in release.Files)
        {
            config.Append("url = \"").Append(server.BaseUrl).Append(file.fileName).AppendLine("\"");
            config.Append("output = \"").Append(Path.Combine(folder, file.fileName)).AppendLine("\"");
        }

        var configFile = Path.Combine(folder, "..", "cold-curl.config");
        File.WriteAllText(configFile, config.ToString());
        try
        {
            var clock = Stopwatch.StartNew();
            using var curl = Process.Start("/usr/bin/curl", ["--parallel", "--parallel-max", "3", "--silent", "--no-progress-meter", "--show-error", "--fail", "--create-dirs", "--config", configFile]);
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
