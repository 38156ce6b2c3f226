using Engine;
using System.Text;
using Pack.Build;
using Pack.Signing;
using ResUpdate;
using Tests.Shared;

namespace Crash.Tests.Support;

/// <summary>
/// Release 1.0.1 of the sample, built once: a 3 MB blob in the language bundle (long enough to be caught
/// mid-transfer), a new text in the configuration bundle and a new sprite, so four bundles and the
/// resource configuration change against what the host ships.
/// </summary>
public sealed class UpdateRelease : IDisposable
{
    public const string Version = "1.0.1";

    private readonly string root = TestFolders.Create("crash-release-");

    public UpdateRelease()
    {
        var sources = Path.Combine(root, "src");
        SampleSources.CopyTree(BuiltSample.Sources, sources);
        var blob = new byte[3_000_000];
        new Random(9).NextBytes(blob);
        File.WriteAllBytes(Path.Combine(sources, "PreLoads", "Lan", "Blob.bytes"), blob);
        File.WriteAllText(Path.Combine(sources, "PreLoads", "Config", "Notes.txt"), "release " + Version);
        var sprites = Path.Combine(sources, "UI", "Sprites");
        File.Copy(Path.Combine(sprites, "game_gem.png"), Path.Combine(sprites, "game_gem2.png"));

        var result = new ReleaseBuilder(new ReleaseOptions(sources, SampleSources.RulesFile, Version, "http://127.0.0.1:1/", Path.Combine(root, "release"), BuiltSample.SigningKey)).Build();
        ServerDir = Path.GetDirectoryName(result.ServerDir)!;
        Manifest = ReadManifest(Path.Combine(result.ServerDir, "files.pakres"));
        var shipped = ReadManifest(Path.Combine(BuiltSample.ShippedResources, "files.pakres")).ToDictionary(f => f.fileName, f => f.crc);
        Changed = Manifest.Where(f => !shipped.TryGetValue(f.fileName, out var crc) || crc != f.crc).Select(f => f.fileName).ToList();
    }

    /// <summary>The folder that holds "Android/", as a file server serves it.</summary>
    public string ServerDir { get; }

    public IReadOnlyList<ResourceFile> Manifest { get; }

    /// <summary>The files an update from the shipped release downloads, in manifest order.</summary>
    public IReadOnlyList<string> Changed { get; }

    public static string RecordFor(string url) => $$"""{"version":"{{Version}}","resUrl":"{{url}}"}""";

    /// <summary>The release statement signing <paramref name="record"/> instead of the record the release was built with.</summary>
    public byte[] StatementFor(string record) =>
        ReleaseSigner.Renew(File.ReadAllBytes(Path.Combine(ServerDir, "Android", "release.txt")), Encoding.UTF8.GetBytes(record), File.ReadAllText(BuiltSample.SigningKey), expires: null);

    private static List<ResourceFile> ReadManifest(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidDataException("not a bundle: " + path);
        try
        {
            return [.. bundle.LoadAsset<ResourceFiles>("game")!.files];
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
