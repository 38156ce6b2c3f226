namespace Download;

/// <summary>The machine a run measured: processors, CPU model and memory, from /proc.</summary>
public static class Machine
{
    public static string Describe()
    {
        var model = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown";
        var memory = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:", StringComparison.Ordinal))[9..].Trim();
        return $"machine: {Environment.ProcessorCount} processors, {model}, {memory} memory, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}";
    }
}
