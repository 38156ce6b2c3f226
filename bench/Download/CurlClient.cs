using System.Diagnostics;
using System.Text;

namespace Download;

/// <summary>
/// The reference: the same files fetched by curl, three transfers at a time, from the same server, then checked as
/// the manager checks them: one CRC-32 pass over every file, its time and CPU counted with curl's.
/// </summary>
public static class CurlClient
{
    public const string Executable = "/usr/bin/curl";
    private const string Time = "/usr/bin/time";

    public static bool IsInstalled => File.Exists(Executable);

    public static Measurement Run(ReleaseSet release, FileServer server, string folder)
    {
        Directory.CreateDirectory(folder);
        string[] curlArgs = [Executable, .. Arguments(release, server, folder, Path.Combine(folder, "curl.config"))];
        var cpuBefore = Usage.ChildrenCpu();
        var peakFile = Path.Combine(folder, "curl.peak");
        var clock = Stopwatch.StartNew();

        // GNU time reports curl's own peak; the children's peak of getrusage would include every earlier child.
        using var curl = File.Exists(Time)
            ? Process.Start(Time, ["--format", "%M", "--output", peakFile, .. curlArgs])
            : Process.Start(Executable, curlArgs[1..]);
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl exited with {curl.ExitCode} against {server.Name}");
        }

        var crcCpuBefore = Usage.ProcessCpu();
        foreach (var file in release.Files)
        {
            if (FileToCRC32.GetFileCRC32(Path.Combine(folder, file.fileName)) != file.crc)
            {
                throw new InvalidOperationException($"curl fetched a damaged {file.fileName} from {server.Name}");
            }
        }

        var wall = clock.Elapsed;
        var cpu = Usage.ChildrenCpu() - cpuBefore + (Usage.ProcessCpu() - crcCpuBefore);
        var peak = File.Exists(peakFile) ? long.Parse(File.ReadLines(peakFile).Last(), System.Globalization.CultureInfo.InvariantCulture) * 1024 : 0;
        return new Measurement(release.Files.Count, release.Bytes, wall, cpu, peak, 0);
    }

    /// <summary>Writes the configuration fetching every file of the release into the folder; curl's arguments to run it, three at a time.</summary>
    public static string[] Arguments(ReleaseSet release, FileServer server, string folder, string configFile)
    {
        var config = new StringBuilder();
        foreach (var file in release.Files)
        {
            config.Append("url = \"").Append(server.BaseUrl).Append(file.fileName).AppendLine("\"");
            config.Append("output = \"").Append(Path.Combine(folder, file.fileName)).AppendLine("\"");
        }

        File.WriteAllText(configFile, config.ToString());
        return ["--parallel", "--parallel-max", "3", "--silent", "--no-progress-meter", "--show-error", "--fail", "--create-dirs", "--config", configFile];
    }
}
