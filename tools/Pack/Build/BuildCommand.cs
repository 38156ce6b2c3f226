/*
 * Defines the command line of "pack build" and turns it into a `ReleaseBuilder` run. `Create`
 * declares the options and an action that reads the optional update rules, gathers everything into
 * `ReleaseOptions` and calls `Run`, which builds and prints the outcome. Results go to the
 * configured output and problems to its error writer; the exit code is 0 on success and 1 on a
 * reported failure.
 */
using System.CommandLine;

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
        var unsigned = new Option<bool>("--unsigned") { Description = "pack code images (*.dll) without signatures on purpose; the launcher runs only signed code, so a device will not run them" };
        // Several folders may follow a single "--base", so "--base r1 r2" gives two earlier
        // releases.
        var bases = new Option<string[]>("--base") { Description = "earlier server releases to write binary patches from", AllowMultipleArgumentsPerToken = true };
        var expires = new Option<int?>("--expires") { Description = "days after which devices refuse the signed record until \"pack sign-record\" renews it (default: never)" };
        var rotateFrom = new Option<string?>("--rotate-from") { Description = "the previous private key: devices that trust it move to --signing-key with this release" };
        // An option is only parsed when it is listed here; declaring it above is not enough.
        var command = new Command("build", "Builds a release: bundles, configuration, manifest and version record.")
        {
            source, rules, version, resUrl, output, signingKey, unsigned, updateRules, bases, expires, rotateFrom,
        };
        command.SetAction(result =>
        {
            // The writers come from the invocation, not from Console, so a caller can redirect
            // them.
            var (standard, errors) = (result.InvocationConfiguration.Output, result.InvocationConfiguration.Error);
            UpdateRules? forcedUpdates;
            try
            {
                // Without the option the value is null and no forced updates are set. The file is
                // read before the build starts, so a bad one ends the command with nothing built.
                forcedUpdates = result.GetValue(updateRules) is { } file ? UpdateRules.Read(file) : null;
            }
            catch (UpdateRulesException e)
            {
                errors.WriteLine("error: " + e.Message);
                return 1;
            }

            // The "!" marks rest on Required: when such an option is missing, the parser reports
            // it and this action does not run.
            var options = new ReleaseOptions(
                result.GetValue(source)!, result.GetValue(rules)!, result.GetValue(version)!, result.GetValue(resUrl)!, result.GetValue(output)!, result.GetValue(signingKey), forcedUpdates, result.GetValue(bases), result.GetValue(unsigned),
                result.GetValue(expires), result.GetValue(rotateFrom));
            return Run(options, standard, errors);
        });
        return command;
    }

    private static int Run(ReleaseOptions options, TextWriter output, TextWriter errors)
    {
        try
        {
            // The live bar is used only when the output is the real console; redirected or
            // captured output gets plain lines.
            var release = ConsoleProgress.Interactive(output)
                ? ConsoleProgress.WithProgressBar(reporter => new ReleaseBuilder(options, reporter).Build())
                : new ReleaseBuilder(options, new ConsoleProgress.PlainLines(output)).Build();
            output.WriteLine($"release {options.Version}: {release.ManifestFiles.Count} files in {release.ServerDir}; application copy in {release.AppStreamingDir}");
            // Printed whenever bases were given, even for 0 patches, so the user sees that they
            // were considered.
            if (options.BaseDirs is { Count: > 0 })
            {
                output.WriteLine($"{release.Patches.Count} patch(es) from {options.BaseDirs.Count} earlier release(s) in {release.ServerDir}/{ResUpdate.PatchIndex.FileName}");
            }

            return 0;
        }
        catch (ReleaseBuildException e)
        {
            // A single error shares its line with the note that nothing was written; several
            // errors get a line each, followed by a count.
            if (e.Errors.Count == 1)
            {
                errors.WriteLine($"error: {e.Errors[0]}; nothing was written to {options.OutDir}");
                return 1;
            }

            foreach (var error in e.Errors)
            {
                errors.WriteLine("error: " + error);
            }

            errors.WriteLine($"{e.Errors.Count} error(s); nothing was written to {options.OutDir}");
            return 1;
        }
    }
}
