using System.Text.RegularExpressions;

namespace Packaging.Tests;

/// <summary>
/// The code blocks of the Markdown pages in docs/. Each C# block becomes a file of its own namespace:
/// a block that declares types as it stands, a block of statements as the body of a method, its
/// using directives kept above.
/// </summary>
internal static partial class DocSnippets
{
    public static string DocsFolder => Path.Combine(Checkout.Root, "docs");

    public static IEnumerable<(string Page, string Code)> Blocks(string language) =>
        Directory.EnumerateFiles(DocsFolder, "*.md", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .SelectMany(page => Fence().Matches(File.ReadAllText(page).ReplaceLineEndings("\n"))
                .Where(match => match.Groups[1].Value == language)
                .Select(match => (Path.GetRelativePath(DocsFolder, page), match.Groups[2].Value)));

    /// <summary>One C# file per block, named after its page and place so that a compiler error names the block.</summary>
    public static IEnumerable<(string FileName, string Source)> CSharpFiles() =>
        Blocks("csharp").Select((block, index) =>
        {
            var name = $"{Path.ChangeExtension(block.Page, null).Replace('/', '_').Replace('-', '_')}_{index}";
            return ($"{name}.cs", AsFile(name, block.Code));
        });

    private static string AsFile(string name, string code)
    {
        var lines = code.Split('\n');
        if (lines.Any(line => TypeDeclaration().IsMatch(line)))
        {
            return $"namespace DocSnippets.{name}\n{{\n{code}\n}}\n";
        }

        var usings = lines.TakeWhile(line => line.StartsWith("using ", StringComparison.Ordinal) || line.Length == 0).ToList();
        var body = string.Join('\n', lines.Skip(usings.Count));
        return $"namespace DocSnippets.{name}\n{{\n{string.Join('\n', usings)}\ninternal static class Snippet\n{{\ninternal static void Run()\n{{\n{body}\n}}\n}}\n}}\n";
    }

    [GeneratedRegex(@"^```([a-z]*)\n(.*?)\n```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fence();

    [GeneratedRegex(@"^(public |internal )?((static|sealed|abstract|partial) )*(class|record|struct|interface|enum) ")]
    private static partial Regex TypeDeclaration();
}
