/*
 * Walks up from the test binaries' folder to the nearest one holding Vantix.slnx, once, and keeps
 * that path in Root; finding none throws.
 */
namespace Packaging.Tests;

/// <summary>The repository these tests were built from.</summary>
internal static class Checkout
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Vantix.slnx not found above " + AppContext.BaseDirectory);
    }
}
