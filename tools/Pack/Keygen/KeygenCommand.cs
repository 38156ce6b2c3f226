/*
 * Writes a new private signing key to a file that must not exist yet. Run refuses a taken path,
 * creates the missing folders, writes the PEM text and, outside Windows, narrows the file's
 * permissions to its owner.
 */
using System.CommandLine;

namespace Pack;

/// <summary>"pack keygen FILE": writes a new publisher key for signing the game code; an existing key is never replaced.</summary>
public static class KeygenCommand
{
    public static Command Create()
    {
        var file = new Argument<string>("file") { Description = "where to write the private key (PEM); keep it out of version control" };
        var command = new Command("keygen", "Makes a key pair for signing the game code; the application ships the public half.") { file };
        command.SetAction(result => Run(result.GetValue(file)!, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return command;
    }

    private static int Run(string path, TextWriter output, TextWriter error)
    {
        if (File.Exists(path) || Directory.Exists(path))
        {
            error.WriteLine($"error: {path} exists{(Directory.Exists(path) ? " as a folder; name the key file to write" : "; a signing key is never overwritten")}");
            return 1;
        }

        try
        {
            // The full path gives a bare name such as "key.pem" a parent folder; without it the
            // folder name would be empty, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // CreateNew fails if a file has appeared since the check above, so even then no key is
            // replaced.
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            using var writer = new StreamWriter(stream);
            writer.Write(GameCodeSignature.CreatePrivateKeyPem());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {path}: {e.Message}");
            return 1;
        }

        if (!OperatingSystem.IsWindows())
        {
            // The writer is closed when the try block ends, so the key is fully on disk by now.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        output.WriteLine($"signing key written to {path}");
        return 0;
    }
}
