using System.Diagnostics;
using System.Text;

namespace Download;

/// <summary>
/// The reference: the same files fetched by curl, three transfers at a time, from the same server, then checked as
/// the manager checks them: one CRC-32 pass over every file, its time and CPU counted with curl's.
/// </summary>
public static class CurlClient
{
    private const string Executable = "/usr/bin/curl";
    private const string Time = "/usr/bin/time";

    public static bool IsInstalled => File.Exists(Executable);

    public static Measurement Run(ReleaseSet release, FileServer server, string folder)
    {
        var config = new StringBuilder();
        foreach (var file in release.Files)
        {
            config.Append("url = \"").Append(server.BaseUrl).Append(file.fileName).AppendLine("\"");
            config.Append("output = \"").Append(Path.Combine(folder, file.fileName)).AppendLine("\"");
        }

        Directory.CreateDirectory(folder);
        var configFile = Path.Combine(folder, "curl.config");
        File.WriteAllText(configFile, config.ToString());

        var cpuBefore = Usage.ChildrenCpu();
        var peakFile = Path.Combine(folder, "curl.peak");
        string[] curlArgs = [Executable, "--parallel", "--parallel-max", "3", "--silent", "--no-progress-meter", "--show-error", "--fail", "--create-dirs", "--config", configFile];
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
}
