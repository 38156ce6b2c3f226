using Pack.Build;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>The staged sample sources, code module included, and the signed release built from them; made once per test run.</summary>
public sealed class SampleRelease
{
    private static readonly Lazy<SampleRelease> Built = new(() => new SampleRelease());

    private SampleRelease()
    {
        var root = Directory.CreateTempSubdirectory("sample-release-").FullName;
        SigningKey = Path.Combine(root, "signing-key.pem");
        File.WriteAllText(SigningKey, GameCodeSignature.CreatePrivateKeyPem());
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

    public ReleaseResult Build(string sources, string version, string outDir, IReadOnlyList<string>? bases = null) =>
        new ReleaseBuilder(new ReleaseOptions(sources, SampleSources.RulesFile, version, "http://127.0.0.1:1/", outDir, SigningKey, bases)).Build();
}
