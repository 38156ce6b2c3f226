using Pack;
using Pack.Build;
using Pack.Signing;
using ResUpdate;
using ReleaseServing;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>
/// Two releases of the sample with a large picture in the sprite bundle: 1.0.0, which the device ships, and
/// 1.0.1, which changes one small sprite and is built with 1.0.0 as its base, so it offers a patch for the
/// sprite bundle. The release server serves a copy of 1.0.1 that a test may damage; <see cref="Reset"/> restores it.
/// </summary>
public sealed class PatchReleases : IAsyncLifetime
{
    public const string SpriteBundle = "ui/sprites.pakres";

    private ReleaseServer? _server;

    public string Root { get; } = TestFolders.Create("patch-releases-");

    public string Url => _server!.Url;

    /// <summary>What the device ships: the application streaming folder of 1.0.0.</summary>
    public string ShippedDir => Path.Combine(Root, "base", "app", "StreamingAssets", "Android");

    public string ReleaseDir => Path.Combine(Root, "release", "server", "Android");

    public string ServedDir => Path.Combine(Root, "served", "Android");

    public PatchEntry Patch { get; private set; } = null!;

    public List<string> Requests { get; } = [];

    public async Task InitializeAsync()
    {
        var sample = SampleRelease.Instance;
        var sources = Path.Combine(Root, "src");
        SampleSources.CopyTree(sample.Sources, sources);
        var sprites = Path.Combine(sources, "UI", "Sprites");
        var noise = new Random(7);
        File.WriteAllBytes(Path.Combine(sprites, "game_big.png"), TestPng.Encode(256, 256, (_, _) => ((byte)noise.Next(256), (byte)noise.Next(256), (byte)noise.Next(256), 255)));
        sample.Build(sources, "1.0.0", Path.Combine(Root, "base"));

        File.WriteAllBytes(Path.Combine(sprites, "game_fruit.png"), TestPng.Encode(24, 24, (x, y) => ((byte)(x * 10), (byte)(y * 10), 90, 255)));
        var release = sample.Build(sources, "1.0.1", Path.Combine(Root, "release"), bases: [Path.Combine(Root, "base", "server")]);
        Patch = Assert.Single(release.Patches);
        Directory.CreateDirectory(ServedDir);
        _server = await ReleaseServer.StartAsync(Path.Combine(Root, "served"), 0, line =>
        {
            lock (Requests)
            {
                Requests.Add(line);
            }
        });
        Reset();
    }

    /// <summary>Serves an undamaged 1.0.1 again and forgets the requests seen so far.</summary>
    public void Reset()
    {
        if (Directory.Exists(ServedDir))
        {
            Directory.Delete(ServedDir, recursive: true);
        }

        SampleSources.CopyTree(ReleaseDir, ServedDir);
        File.WriteAllText(Path.Combine(ServedDir, "version.txt"), $$"""{"version":"1.0.1","resUrl":"{{Url}}"}""");
        ReleaseSigner.SignRecord(ServedDir, TestKeys.Publisher, expires: null);
        lock (Requests)
        {
            Requests.Clear();
        }
    }

    public bool Requested(string name)
    {
        lock (Requests)
        {
            return Requests.Any(l => l.StartsWith("GET /Android/" + name + " ", StringComparison.Ordinal));
        }
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Directory.Delete(Root, recursive: true);
    }
}
