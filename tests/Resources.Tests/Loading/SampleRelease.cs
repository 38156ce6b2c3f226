using Pack.Build;
using Tests.Shared;

namespace Resources.Tests.Loading;

/// <summary>The sample game's resource sources, and a release of them built by the release builder.</summary>
internal static class SampleRelease
{
    public static string SourceRoot => SampleSources.StagedRoot;

    /// <summary>Builds the release into <paramref name="outDir"/> and answers its application streaming folder.</summary>
    public static string Build(string outDir)
    {
        var options = new ReleaseOptions(SourceRoot, SampleSources.RulesFile, "1.0.0", "http://127.0.0.1/", outDir, Unsigned: true);
        return new ReleaseBuilder(options).Build().AppStreamingDir;
    }
}
