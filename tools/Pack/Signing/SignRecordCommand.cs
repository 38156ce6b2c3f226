/*
 * Run checks the number of days and the key file first, so refused input ends with code 1 before
 * the release folder is opened. ServerRelease then finds the platform folder, and ReleaseSigner
 * signs the record there with the key's text. A ReleaseFolderException becomes an error line and
 * code 1; other exceptions pass through Run.
 */
using System.CommandLine;
using Pack.Releases;

namespace Pack.Signing;

/// <summary>"pack sign-record SERVER": signs a published record again, with a new expiry, without building the release again.</summary>
public static class SignRecordCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("server") { Description = "the release's server folder (holding Android/version.txt and Android/release.txt)" };
        var signingKey = new Option<string>("--signing-key") { Description = "the private key that signed the release", Required = true };
        var expires = new Option<int?>("--expires") { Description = "days from now after which devices refuse the record again (default: never)" };
        var command = new Command("sign-record", "Renews a signed release's record: a new expiry, or a record edited by hand, signed again.") { folder, signingKey, expires };
        // Both "!" hold because the parser reports a missing server or --signing-key as an error
        // before this action runs.
        command.SetAction(result => Run(result.GetValue(folder)!, result.GetValue(signingKey)!, result.GetValue(expires), result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return command;
    }

    private static int Run(string folder, string keyFile, int? days, TextWriter output, TextWriter error)
    {
        // A missing --expires is null, which does not match this pattern and goes on; 0 and -3 are
        // refused.
        if (days is <= 0)
        {
            error.WriteLine($"error: --expires {days} must be a number of days above 0");
            return 1;
        }

        // The existence test comes first because ReadAllText throws on a missing file.
        if (!File.Exists(keyFile) || !GameCodeSignature.IsPrivateKeyPem(File.ReadAllText(keyFile)))
        {
            error.WriteLine($"error: signing key {keyFile} is not a private key in PEM form");
            return 1;
        }

        try
        {
            var release = ServerRelease.Open(folder);
            // Counted from this moment in UTC, not from midnight: 30 means 720 hours from now.
            var expires = days is { } d ? DateTimeOffset.UtcNow.AddDays(d) : (DateTimeOffset?)null;
            ReleaseSigner.SignRecord(release.PlatformDir, File.ReadAllText(keyFile), expires);
            output.WriteLine($"record of release {release.Version} signed again in {release.PlatformDir}; {(expires is { } e ? $"it expires at {e:u}" : "it never expires")}");
            return 0;
        }
        catch (ReleaseFolderException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
