using Tests.Shared;

namespace Desktop.Tests;

/// <summary>The sample's run and the host on the sample's application folder, run to their end.</summary>
public static class SampleRun
{
    /// <summary>The sample's run, as the README's first command starts it but without building.</summary>
    public static ProcessResult Run(IEnumerable<string> args, string? display) =>
        DesktopProcess.Run(BuiltSample.Runner, args, display, TimeSpan.FromMinutes(3));

    /// <summary>The host alone on the sample's application folder.</summary>
    public static ProcessResult RunHost(IEnumerable<string> args, string? display) =>
        DesktopProcess.RunDesktop(["--app", BuiltSample.App, .. args], display);
}
