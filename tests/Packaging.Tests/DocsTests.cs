/*
 * Checks the documentation against the real template and packages. One test compares the project
 * files shown in your-game.md with the template's own text; the other builds a second game from
 * those project files, with the C# blocks compiled into its Game module. Both read the pages
 * through DocSnippets, and the second takes its other files and its package version from the
 * shared Studio.
 */
namespace Packaging.Tests;

/// <summary>What docs/ shows a studio compiles: every C# block, and the project files of docs/your-game.md outside this repository.</summary>
[Collection(StudioCollection.Name)]
public sealed class DocsTests(Studio studio)
{
    private const string DocumentedVersion = "Version=\"1.0.0\"";

    [Fact]
    public void Your_game_shows_the_template_s_own_project_files()
    {
        var shown = ProjectFilesShown();
        Assert.Equal(Template("MyGame.csproj"), shown.Executable);
        Assert.Equal(Template(Path.Combine("Game", "Game.csproj")), shown.Module);
    }

    [Fact]
    public void Every_csharp_block_of_the_docs_compiles_in_a_game_built_from_the_project_files_shown()
    {
        var snippets = DocSnippets.CSharpFiles().ToList();
        // Guards against a pass on nothing, should the fence pattern stop matching the pages.
        Assert.True(snippets.Count >= 6, "docs/ has C# examples");

        // The folder lies under the studio's root so that the nuget.config there, which names the
        // local feed, applies to this build too.
        var game = Path.Combine(studio.Root, "docs-game");
        // Only the files listed before the studio's first build are copied, so build output and
        // what other tests add to the studio's game stay out.
        foreach (var file in studio.Created)
        {
            var target = Path.Combine(game, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(studio.Game, file), target);
        }

        var shown = ProjectFilesShown();
        // The pages show Version="1.0.0", but the feed's packages carry this run's own version, so
        // it is swapped in before the restore.
        File.WriteAllText(Path.Combine(game, "MyGame.csproj"), shown.Executable.Replace(DocumentedVersion, $"Version=\"{studio.Version}\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(game, "Game", "Game.csproj"), shown.Module.Replace(DocumentedVersion, $"Version=\"{studio.Version}\"", StringComparison.Ordinal));
        var snippetFolder = Path.Combine(game, "Game", "DocSnippets");
        Directory.CreateDirectory(snippetFolder);
        foreach (var (fileName, source) in snippets)
        {
            File.WriteAllText(Path.Combine(snippetFolder, fileName), source);
        }

        Command.Dotnet(game, "build", "--disable-build-servers").Succeeded("the build of the docs' project files and C# blocks");
        Assert.True(File.Exists(Path.Combine(game, "bin", "Debug", "net10.0", "releases", "1.0.0", "Android", "version.txt")), "the game's build packed its release");
    }

    private static (string Executable, string Module) ProjectFilesShown()
    {
        // The fence pattern leaves out the newline before the closing fence; adding it back makes
        // the text comparable with a whole file.
        var projects = DocSnippets.Blocks("xml")
            .Where(block => block.Page == "your-game.md" && block.Code.StartsWith("<Project Sdk=", StringComparison.Ordinal))
            .Select(block => block.Code + "\n")
            .ToList();
        // Single fails on no match and on two, so the page must show exactly one project of each
        // kind.
        return (Assert.Single(projects, p => p.Contains("<OutputType>Exe</OutputType>", StringComparison.Ordinal)),
            Assert.Single(projects, p => p.Contains("<AssemblyName>Assembly-Vantix</AssemblyName>", StringComparison.Ordinal)));
    }

    private static string Template(string file) =>
        File.ReadAllText(Path.Combine(Checkout.Root, "packaging", "Templates", "vantix-game", file)).ReplaceLineEndings("\n").Replace("Version=\"0.0.0-vantix\"", DocumentedVersion, StringComparison.Ordinal);
}
