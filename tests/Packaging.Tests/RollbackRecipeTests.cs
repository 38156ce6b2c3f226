using System.Text.RegularExpressions;

namespace Packaging.Tests;

/// <summary>The rollback recipe of docs/operations.md, run as it is written, after a good and a bad release.</summary>
[Collection(StudioCollection.Name)]
public sealed partial class RollbackRecipeTests(Studio studio)
{
    [Fact]
    public void The_recipe_rebuilds_the_good_release_s_files_under_a_new_version_after_a_bad_release()
    {
        var work = Path.Combine(studio.Game, "rollback-" + Guid.NewGuid().ToString("N")[..8]);
        var home = Path.Combine(work, "home");
        Directory.CreateDirectory(Path.Combine(home, "secrets"));
        File.Copy(Path.Combine(studio.Game, "signing-key.pem"), Path.Combine(home, "secrets", "mygame-signing-key.pem"));
        Command.Dotnet(studio.Game, "tool", "restore").Succeeded("dotnet tool restore");

        // 1.0.1 is good; 1.0.2 changes a text. Each is staged into its own folder and built, as a studio releases.
        var staged = Path.Combine(studio.Game, "obj", "vantix", "1.0.0", "src");
        Stage(work, "1.0.1", staged, studio.Game, text => text);
        Stage(work, "1.0.2", staged, studio.Game, text => text.Replace("Welcome to MyGame", "A broken welcome", StringComparison.Ordinal));
        foreach (var version in new[] { "1.0.1", "1.0.2" })
        {
            Bash(work, home, $"pack build --source releases/{version}/src --rules releases/{version}/pack.rules.json --version {version} " +
                $"--res-url https://cdn.example.com/mygame/ --signing-key ~/secrets/mygame-signing-key.pem --out out/{version}");
        }

        Bash(work, home, RecipeBuildBlock());

        var good = Path.Combine(work, "out", "1.0.1", "server", "Android");
        var bad = Path.Combine(work, "out", "1.0.2", "server", "Android");
        var rolledBack = Path.Combine(work, "out", "1.0.3", "server", "Android");
        // The files the manifest lists are the release's content; the record and its signed statement name the new version.
        Assert.Equal(Manifest(work, home, good), Manifest(work, home, rolledBack));
        var listed = ListedFiles(Manifest(work, home, good));
        Assert.NotEmpty(listed);
        foreach (var file in listed)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(good, file)).SequenceEqual(File.ReadAllBytes(Path.Combine(rolledBack, file))), $"{file} equals the good release's");
        }

        Assert.NotEqual(Manifest(work, home, bad), Manifest(work, home, rolledBack));
        Assert.Contains("\"version\":\"1.0.3\"", File.ReadAllText(Path.Combine(rolledBack, "version.txt")));
    }

    /// <summary>The first shell block of the page's "Rolling back" section: the build of the rollback.</summary>
    private static string RecipeBuildBlock()
    {
        var page = File.ReadAllText(Path.Combine(DocSnippets.DocsFolder, "operations.md")).ReplaceLineEndings("\n");
        var section = page[page.IndexOf("## Rolling back", StringComparison.Ordinal)..];
        return FirstShellBlock().Match(section).Groups[1].Value;
    }

    private static void Stage(string work, string version, string staged, string game, Func<string, string> changeTexts)
    {
        var target = Path.Combine(work, "releases", version, "src");
        foreach (var file in Directory.EnumerateFiles(staged, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(staged, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            if (Path.GetFileName(file) == "Language.txt")
            {
                File.WriteAllText(copy, changeTexts(File.ReadAllText(file)));
            }
            else
            {
                File.Copy(file, copy);
            }
        }

        File.Copy(Path.Combine(game, "pack.rules.json"), Path.Combine(work, "releases", version, "pack.rules.json"));
    }

    /// <summary>The file column of "pack inspect"'s listing of a manifest (id, file, CRC, size).</summary>
    private static List<string> ListedFiles(string manifest) =>
        manifest.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Skip(1)
            .Select(line => line.Split('\t'))
            .Where(fields => fields.Length == 4)
            .Select(fields => fields[1])
            .ToList();

    /// <summary>The manifest's entries (file, CRC, size) as "pack inspect" lists them.</summary>
    private static string Manifest(string work, string home, string android) =>
        Bash(work, home, $"pack inspect {Path.Combine(android, "files.pakres")}").Output;

    /// <summary>Runs shell lines as a studio's shell would, with "pack" the game's local tool and HOME a folder of the test's.</summary>
    private static Command.Result Bash(string work, string home, string script) =>
        Command.Run("bash", work, environment =>
        {
            Command.CleanDotnetEnvironment(environment);
            environment["HOME"] = home;

            // The dotnet CLI keeps its local tools' index under its own home, the user's.
            environment["DOTNET_CLI_HOME"] = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }, "-euo", "pipefail", "-c", "pack() { dotnet tool run pack \"$@\"; }\n" + script).Succeeded(script);

    [GeneratedRegex(@"^```sh\n(.*?)\n```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex FirstShellBlock();
}
