using System.Diagnostics;
using System.Globalization;

// Start-up to the first frame, headless, beside a hello console: each run is a fresh process, alternating
// the two, and the medians of their wall times are compared. The host runs the sample's application folder
// (laid out by its Release build) with "--headless --quit-after 0", which runs one frame and exits.
// A path ending in ".dll" runs under "dotnet"; any other path is a published executable started directly.
// Usage: dotnet run -c Release --project bench/Startup -- HOST.dll APP_FOLDER HELLO.dll [rounds]
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: HOST APP_FOLDER HELLO [rounds]");
    return 2;
}

var (host, app, hello) = (Path.GetFullPath(args[0]), Path.GetFullPath(args[1]), Path.GetFullPath(args[2]));
var rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 21;
var data = Directory.CreateTempSubdirectory("vantix-startup-bench-").FullName;
try
{
    string[] hostArgs = ["--headless", "--quit-after", "0", "--app", app, "--data", data, "--log-level", "Off"];
    Run(hello, []);
    Run(host, hostArgs);
    var helloTimes = new List<double>();
    var hostTimes = new List<double>();
    for (var i = 0; i < rounds; i++)
    {
        helloTimes.Add(Run(hello, []));
        hostTimes.Add(Run(host, hostArgs));
    }

    var (h, s) = (Median(helloTimes), Median(hostTimes));
    Console.WriteLine(FormattableString.Invariant($"{rounds} rounds, medians: hello {h * 1000:0.0} ms, host to its first frame and exit {s * 1000:0.0} ms, ratio {s / h:0.00}"));
    return 0;
}
finally
{
    Directory.Delete(data, recursive: true);
}

static double Run(string what, string[] arguments)
{
    var managed = what.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
    var info = new ProcessStartInfo(managed ? "dotnet" : what) { RedirectStandardOutput = true, RedirectStandardError = true };
    if (managed)
    {
        info.ArgumentList.Add(what);
    }

    foreach (var argument in arguments)
    {
        info.ArgumentList.Add(argument);
    }

    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info)!;
    var errors = process.StandardError.ReadToEndAsync();
    process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    var seconds = clock.Elapsed.TotalSeconds;
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"{what} exited with {process.ExitCode}: {errors.Result}");
    }

    return seconds;
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}
