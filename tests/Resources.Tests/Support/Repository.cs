/*
 * Finds the repository root once, by climbing from the test binaries' folder to the nearest one
 * holding the solution file, and builds the sample's paths from it.
 */
namespace Resources.Tests.Support;

/// <summary>Paths inside the repository the tests run from.</summary>
public static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string SampleSources => Path.Combine(Root, "samples", "Vantix", "Assets", "ManagedResources");

    public static string SampleRules => Path.Combine(Root, "samples", "Vantix", "pack.rules.json");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
            {
                return dir.FullName;
            }
        }

        // Thrown during static initialization, so callers see it wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}
