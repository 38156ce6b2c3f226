using Pack.Build;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>The staged sample sources, code module included, and the signed release built from them; made once per test run.</summary>
public sealed class SampleRelease
{
    public const string ChangedText = "资源已更新 Resources updated";

    private static readonly Lazy<SampleRelease> Built = new(() => new SampleRelease());

    private SampleRelease()
    {
        var root = TestFolders.Create("sample-release-");
        SigningKey = Path.Combine(root, "signing-key.pem");
        File.WriteAllText(SigningKey, TestKeys.Publisher);
        Result = Build(Sources, "1.0.0", Path.Combine(root, "release"));
    }

    public static SampleRelease Instance => Built.Value;

    public static string GameModule => SampleSources.GameModule;

    /// <summary>The managed resources root, code module included.</summary>
    public string Sources => SampleSources.StagedRoot;

    public ReleaseResult Result { get; }

    /// <summary>The publisher key this run's releases are signed with.</summary>
    public string SigningKey { get; }

    public string StartScene => File.ReadAllText(Path.Combine(SampleSources.SampleDir, "Scenes", "Start.scene.json"));

    public string LoginPicture => Path.Combine(SampleSources.SampleDir, "StreamingAssets", "login.jpg");

    public ReleaseResult Build(string sources, string version, string outDir, string resUrl = "http://127.0.0.1:1/", UpdateRules? updateRules = null, IReadOnlyList<string>? bases = null) =>
        new ReleaseBuilder(new ReleaseOptions(sources, SampleSources.RulesFile, version, resUrl, outDir, SigningKey, updateRules, bases)).Build();

    /// <summary>A newer release of the sample in <paramref name="root"/>/release: the first text of the language table reads <see cref="ChangedText"/>.</summary>
    public ReleaseResult BuildUpdate(string root, string version, string resUrl = "http://127.0.0.1:1/", UpdateRules? updateRules = null)
    {
        var sources = Path.Combine(root, "src");
        SampleSources.CopyTree(Sources, sources);
        var language = Path.Combine(sources, "PreLoads", "Lan", "Language.txt");
        var lines = File.ReadAllText(language).Split("\r\n");
        var first = lines[1].Split('\t');
        first[0] = ChangedText;
        lines[1] = string.Join('\t', first);
        File.WriteAllText(language, string.Join("\r\n", lines));
        return Build(sources, version, Path.Combine(root, "release"), resUrl, updateRules);
    }
}
