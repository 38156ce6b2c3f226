/*
 * Packs the tool project, installs the package and starts the installed command, so a broken
 * package or version stamp shows up as it would for a user. The single test drives three child
 * processes in order through Run, which turns a timeout or a non-zero exit code into a test
 * failure. Feed, configuration file and installed tool all live under the base class's TempDir,
 * which goes away with the test.
 */
using System.Diagnostics;
using System.Reflection;
using Pack.Build;
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Pack;

/// <summary>The tool as a studio installs it: packed into a local feed, installed with "dotnet tool install", run as "pack".</summary>
[Collection(nameof(ToolPackageTests))]
public sealed class ToolPackageTests : ToolRunTestBase
{
    private static string Run(string fileName, params string[] args)
    {
        var start = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained before the wait: a child that fills an unread pipe blocks on its
        // write and would not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), $"{fileName} {string.Join(' ', args)} finished");
        Assert.True(process.ExitCode == 0, $"{fileName} {string.Join(' ', args)}: {output.Result}{errors.Result}");
        return output.Result;
    }

    [Fact]
    public void Dotnet_tool_install_from_a_local_feed_gives_a_pack_command_that_tells_its_version()
    {
        var project = Path.Combine(SampleSources.RepoRoot, "tools", "Pack", "Pack.csproj");
        var configuration = typeof(ReleaseBuilder).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
        var feed = Path.Combine(TempDir, "feed");
        var config = Path.Combine(TempDir, "nuget.config");

        // Only the local feed: the package carries everything the tool needs.
        File.WriteAllText(config, $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <clear />
                <add key="local" value="{feed}" />
              </packageSources>
            </configuration>
            """);
        // With --no-build, dotnet packs existing output, so the configuration must be the one the
        // referenced assembly was built in.
        Run("dotnet", "pack", project, "--no-build", "-c", configuration, "-o", feed);
        Run("dotnet", "tool", "install", "--tool-path", Path.Combine(TempDir, "tools"), "--configfile", config, "Vantix.Pack");

        var version = Run(Path.Combine(TempDir, "tools", "pack"), "--version").Trim();

        Assert.Equal(typeof(ReleaseBuilder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion, version);
        // Three plain numbers only: "1.0.12" matches, "1.0.12-beta" or "1.0.12+abc" does not.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
    }
}
