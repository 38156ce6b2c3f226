/*
 * Gives a test its own folder, made through the shared `TestFolders` helper; paths are relative to
 * it, and disposing deletes it with everything in it.
 */
using Tests.Shared;

namespace Update.Tests.Support;

/// <summary>A fresh directory in the test run's folder, removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = TestFolders.Create("update-tests-");
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, byte[] bytes)
    {
        var full = File(relative);
        // The parent folder comes first, because WriteAllBytes creates a file but no missing
        // directory.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        Directory.Delete(Path, true);
    }
}
