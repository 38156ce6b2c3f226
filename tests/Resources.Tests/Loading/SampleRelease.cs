using Pack.Build;

namespace Resources.Tests.Loading;

/// <summary>The sample game's resource sources, and a release of them built by the release builder.</summary>
internal static class SampleRelease
{
    public static string SourceRoot => Path.Combine(SampleDir, "Assets", "ManagedResources");

    private static string SampleDir
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (Vantix.slnx) is not above the test binaries"), "samples", "Vantix");
        }
    }

    /// <summary>Builds the release into <paramref name="outDir"/> and answers its application streaming folder.</summary>
    public static string Build(string outDir)
    {
        var options = new ReleaseOptions(SourceRoot, Path.Combine(SampleDir, "pack.rules.json"), "1.0.0", "http://127.0.0.1/", outDir);
        return new ReleaseBuilder(options).Build().AppStreamingDir;
    }
}
