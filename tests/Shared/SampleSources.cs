namespace Tests.Shared;

/// <summary>
/// The sample game's release 1.0.0 sources staged the way the sample's build stages them: the sample's
/// managed resources plus the "Code" folder with the code images the build adds (the engine's and the
/// framework's metadata images, and the game module when it is built beside the tests).
/// </summary>
public static class SampleSources
{
    private static readonly Lazy<string> Staged = new(Stage);

    public static string RepoRoot { get; } = FindRepoRoot();

    public static string SampleDir => Path.Combine(RepoRoot, "samples", "Vantix");

    public static string RulesFile => Path.Combine(SampleDir, "pack.rules.json");

    /// <summary>The sample's code module as built beside the tests, when the test project references it.</summary>
    public static string GameModule => Path.Combine(AppContext.BaseDirectory, "Assembly-Vantix.dll");

    /// <summary>A staged copy made once per test run; tests that change sources copy it first.</summary>
    public static string StagedRoot => Staged.Value;

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string Stage()
    {
        var root = Path.Combine(TestFolders.Create("sample-sources-"), "ManagedResources");
        CopyTree(Path.Combine(SampleDir, "Assets", "ManagedResources"), root);
        var code = Path.Combine(root, "Code");
        Directory.CreateDirectory(code);
        File.Copy(typeof(Engine.SceneObject).Assembly.Location, Path.Combine(code, "Engine.dll.bytes"));
        File.Copy(typeof(AppConst).Assembly.Location, Path.Combine(code, "Framework.dll.bytes"));
        if (File.Exists(GameModule))
        {
            File.Copy(GameModule, Path.Combine(code, "Assembly-Vantix.dll.bytes"));
        }

        return root;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (with Vantix.slnx) is not above the test's folder.");
    }
}
