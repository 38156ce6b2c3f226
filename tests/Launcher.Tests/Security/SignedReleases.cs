using Launcher.Tests.Startup;
using Pack.Build;
using ReleaseServing;
using Tests.Shared;

namespace Launcher.Tests.Security;

/// <summary>
/// Signed releases of the sample, all pointing at one release server on 127.0.0.1, each built on the one before
/// (so each has a higher sequence): 1.0.1 and 1.0.2 with the key the device ships; 1.0.3 rotated to a second key
/// and 1.0.4 to a third; 1.0.5 signed again with the first, retired key; "foreign", signed by another key alone;
/// "old-code", with an older build of the code module. <see cref="Serve"/> puts one of them on the server.
/// </summary>
public sealed class SignedReleases : IAsyncLifetime
{
    public const string CodeBundle = "lzma/code.pakres";
    public const string TextBundle = "lzma/lan.pakres";

    private ReleaseServer? _server;

    public string Root { get; } = TestFolders.Create("signed-releases-");

    public string Url => _server!.Url;

    /// <summary>The served "Android/" folder, which a test may damage.</summary>
    public string ServedDir => Path.Combine(Root, "served", "Android");

    public List<string> Requests { get; } = [];

    public string KeyFile(string name) => Path.Combine(Root, "keys", name + ".pem");

    public string ServerDir(string release) => Path.Combine(Root, release, "release", "server", "Android");

    /// <summary>The first text of the language table in each release built with one.</summary>
    public static string TextOf(string release) => "资源 " + release;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(ServedDir);
        _server = await ReleaseServer.StartAsync(Path.Combine(Root, "served"), 0, line =>
        {
            lock (Requests)
            {
                Requests.Add(line);
            }
        });
        Directory.CreateDirectory(Path.Combine(Root, "keys"));
        File.WriteAllText(KeyFile("first"), TestKeys.Publisher);
        File.WriteAllText(KeyFile("second"), TestKeys.Other);
        File.WriteAllText(KeyFile("third"), TestKeys.Third);

        var shipped = Path.GetDirectoryName(SampleRelease.Instance.Result.ServerDir)!;
        Build("1.0.1", "first", shipped);
        Build("1.0.2", "first", Base("1.0.1"));
        Build("1.0.3", "second", Base("1.0.2"), rotateFrom: "first");
        Build("1.0.4", "third", Base("1.0.3"), rotateFrom: "second");
        Build("1.0.5", "first", Base("1.0.4"));
        Build("foreign", "second", null, version: "1.0.2");
        Build("old-code", "first", Base("1.0.2"), version: "1.0.2", code: EmittedGameModule.Logging("Assembly-Vantix", "an older build"));
    }

    /// <summary>Serves one release whole and forgets the requests seen so far.</summary>
    public void Serve(string release)
    {
        Directory.Delete(ServedDir, recursive: true);
        SampleSources.CopyTree(ServerDir(release), ServedDir);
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

    public int RequestCount(string name)
    {
        lock (Requests)
        {
            return Requests.Count(l => l.StartsWith("GET /Android/" + name + " ", StringComparison.Ordinal));
        }
    }

    private string Base(string release) => Path.GetDirectoryName(ServerDir(release))!;

    private void Build(string name, string key, string? baseDir, string? rotateFrom = null, string? version = null, byte[]? code = null)
    {
        var sources = Path.Combine(Root, name, "src");
        SampleSources.CopyTree(SampleRelease.Instance.Sources, sources);
        var language = Path.Combine(sources, "PreLoads", "Lan", "Language.txt");
        var lines = File.ReadAllText(language).Split("\r\n");
        var first = lines[1].Split('\t');
        first[0] = TextOf(name);
        lines[1] = string.Join('\t', first);
        File.WriteAllText(language, string.Join("\r\n", lines));
        if (code is not null)
        {
            File.WriteAllBytes(Path.Combine(sources, "Code", "Assembly-Vantix.dll.bytes"), code);
        }

        new ReleaseBuilder(new ReleaseOptions(
            sources, SampleSources.RulesFile, version ?? name, Url, Path.Combine(Root, name, "release"), KeyFile(key),
            BaseDirs: baseDir is null ? null : [baseDir], RotateFromKeyFile: rotateFrom is null ? null : KeyFile(rotateFrom))).Build();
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
