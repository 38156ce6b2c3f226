using System.Diagnostics;

namespace Tests.Shared;

/// <summary>
/// The pack tool run as its own process, as a developer or CI runs it, or through its command line in
/// this process for tests of what it refuses. AWS settings of the machine are left out of its process,
/// so a test sees only the credentials it hands over.
/// </summary>
public static class PackTool
{
    /// <summary>The tool's command line in this process, printing to writers of its own; its log goes to them too, so the test's class shares the engine's collection.</summary>
    public static (int ExitCode, string Output, string Errors) RunHere(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var exitCode = Pack.PackCommandLine.Run(args, output, errors);
        return (exitCode, output.ToString(), errors.ToString());
    }

    public static (int ExitCode, string Output, string Errors) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    public static (int ExitCode, string Output, string Errors) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pack.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("AWS_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        var nowhere = Path.Combine(Path.GetTempPath(), "pack-tests-no-aws-" + Guid.NewGuid().ToString("N"));
        start.Environment["AWS_SHARED_CREDENTIALS_FILE"] = Path.Combine(nowhere, "credentials");
        start.Environment["AWS_CONFIG_FILE"] = Path.Combine(nowhere, "config");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "pack finished");
        return (process.ExitCode, output.Result, errors.Result);
    }
}
