using System.CommandLine;
using Spectre.Console;

namespace Pack.Build;

/// <summary>"pack build": writes a release from resource sources and a rules file.</summary>
public static class BuildCommand
{
    public static Command Create()
    {
        var source = new Option<string>("--source") { Description = "the managed resources root (Assets/ManagedResources)", Required = true };
        var rules = new Option<string>("--rules") { Description = "the rules file (JSON) assigning directories to bundles", Required = true };
        var version = new Option<string>("--version") { Description = "the release's version, such as 1.0.0", Required = true };
        var resUrl = new Option<string>("--res-url") { Description = "the file server's base URL", Required = true };
        var output = new Option<string>("--out") { Description = "the output folder (receives server/ and app/)", Required = true };
        var signingKey = new Option<string?>("--signing-key") { Description = "the publisher's private key (PEM, from \"pack keygen\") that signs the code images" };
        var updateRules = new Option<string?>("--update-rules") { Description = "a JSON file with the \"forceUpdateVersion\" rows and the \"process\" text for the version record" };
        var command = new Command("build", "Builds a release: bundles, configuration, manifest and version record.")
        {
            source, rules, version, resUrl, output, signingKey, updateRules,
        };
        command.SetAction(result =>
        {
            UpdateRules? forcedUpdates;
            try
            {
                forcedUpdates = result.GetValue(updateRules) is { } file ? UpdateRules.Read(file) : null;
            }
            catch (UpdateRulesException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }

            var options = new ReleaseOptions(
                result.GetValue(source)!, result.GetValue(rules)!, result.GetValue(version)!, result.GetValue(resUrl)!, result.GetValue(output)!, result.GetValue(signingKey), forcedUpdates);
            return Run(options);
        });
        return command;
    }

    private static int Run(ReleaseOptions options)
    {
        try
        {
            var release = ConsoleProgress.Interactive
                ? ConsoleProgress.WithProgressBar(reporter => new ReleaseBuilder(options, reporter).Build())
                : new ReleaseBuilder(options, new ConsoleProgress.PlainLines()).Build();
            Console.WriteLine($"release {options.Version}: {release.ManifestFiles.Count} files in {release.ServerDir}; application copy in {release.AppStreamingDir}");
            return 0;
        }
        catch (ReleaseBuildException e)
        {
            foreach (var error in e.Errors)
            {
                Console.Error.WriteLine("error: " + error);
            }

            Console.Error.WriteLine($"{e.Errors.Count} error(s); nothing was written to {options.OutDir}");
            return 1;
        }
    }
}
