using System.Diagnostics;
using System.Globalization;

// Start-up to the first frame, headless, beside a hello console: each run is a fresh process, alternating
// the hello console and every host variant, and the medians of their wall times are compared. A host runs
// the sample's application folder (laid out by its Release build) with "--headless --quit-after 0", which
// runs one frame and exits. A path ending in ".dll" runs under "dotnet"; any other path is a published
// executable started directly. Each further variant after the rounds is "[NAME=VALUE ...] HOST": another
// host, or the same one with environment variables set, measured in the same loop.
// Usage: dotnet run -c Release --project bench/Startup -- HOST.dll APP_FOLDER HELLO.dll [rounds] [variant ...]
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: HOST APP_FOLDER HELLO [rounds] [\"[NAME=VALUE ...] HOST\" ...]");
    return 2;
}

var (app, hello) = (Path.GetFullPath(args[1]), Path.GetFullPath(args[2]));
var rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 21;
Variant[] hosts = [Variant.Of(args[0]), .. args.Skip(4).Select(Variant.Of)];
var data = Directory.CreateTempSubdirectory("vantix-startup-bench-").FullName;
try
{
    string[] hostArgs = ["--headless", "--quit-after", "0", "--app", app, "--data", data, "--log-level", "Off"];
    var helloRun = new Variant("hello", Path.GetFullPath(hello), []);
    helloRun.Run([]);
    foreach (var host in hosts)
    {
        host.Run(hostArgs);
    }

    var helloTimes = new List<double>();
    var hostTimes = hosts.Select(_ => new List<double>()).ToArray();
    for (var i = 0; i < rounds; i++)
    {
        helloTimes.Add(helloRun.Run([]));
        for (var h = 0; h < hosts.Length; h++)
        {
            hostTimes[h].Add(hosts[h].Run(hostArgs));
        }
    }

    var helloMedian = Median(helloTimes);
    Console.WriteLine(FormattableString.Invariant($"{rounds} rounds, medians: hello {helloMedian * 1000:0.0} ms"));
    for (var h = 0; h < hosts.Length; h++)
    {
        var median = Median(hostTimes[h]);
        Console.WriteLine(FormattableString.Invariant($"host to its first frame and exit {median * 1000:0.0} ms, ratio {median / helloMedian:0.00}: {hosts[h].Name}"));
    }

    return 0;
}
finally
{
    Directory.Delete(data, recursive: true);
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

/// <summary>One program to start: its path and the environment variables set for it.</summary>
internal sealed record Variant(string Name, string Path, (string Name, string Value)[] Environment)
{
    public static Variant Of(string text)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var settings = words[..^1].Select(word => word.Split('=', 2)).Select(pair => (pair[0], pair[1])).ToArray();
        return new(text, System.IO.Path.GetFullPath(words[^1]), settings);
    }

    public double Run(string[] arguments)
    {
        var managed = Path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed)
        {
            info.ArgumentList.Add(Path);
        }

        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in Environment)
        {
            info.Environment[name] = value;
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path} exited with {process.ExitCode}: {errors.Result}");
        }

        return seconds;
    }
}
