namespace Bench;

/// <summary>Where benchmarks put the inputs they generate, and where the repository is.</summary>
public static class BenchFolders
{
    /// <summary>A fresh temporary folder; <see cref="Delete"/> removes it in the benchmark's cleanup.</summary>
    public static string Create(string name) => Directory.CreateTempSubdirectory("vantix-bench-" + name + "-").FullName;

    public static void Delete(string? folder)
    {
        if (folder is not null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The repository root: the first folder above the running benchmark that holds the solution.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Vantix.slnx above " + AppContext.BaseDirectory);
    }
}
