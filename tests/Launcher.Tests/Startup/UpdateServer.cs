using Pack.Releases;
using Pack.Signing;
using ReleaseServing;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>
/// A newer release of the sample (1.0.1, with one changed text) served on 127.0.0.1 by the release
/// server, for the version check and the resource update to talk to.
/// </summary>
public sealed class UpdateServer : IAsyncLifetime
{
    public const string ChangedText = SampleRelease.ChangedText;

    private ReleaseServer? _server;

    public string Root { get; } = TestFolders.Create("update-server-");

    public string Url => _server!.Url;

    public string AndroidDir => Path.Combine(Root, "release", "server", "Android");

    public List<string> Requests { get; } = [];

    public async Task InitializeAsync()
    {
        SampleRelease.Instance.BuildUpdate(Root, "1.0.1");
        _server = await ReleaseServer.StartAsync(Path.Combine(Root, "release", "server"), 0, line =>
        {
            lock (Requests)
            {
                Requests.Add(line);
            }
        });
        ServeVersion($$"""{"version":"1.0.1","resUrl":"{{Url}}"}""");
    }

    /// <summary>Replaces the server's version record and signs what the folder now serves with the run's publisher key.</summary>
    public void ServeVersion(string json)
    {
        File.WriteAllText(Path.Combine(AndroidDir, "version.txt"), json);
        var sequence = ReleaseSigner.Read(AndroidDir)!.Sequence;
        ReleaseSigner.Sign(AndroidDir, ReleaseManifest.Read(Path.Combine(AndroidDir, "files.pakres")).files.Where(f => File.Exists(Path.Combine(AndroidDir, f.fileName))), TestKeys.Publisher, sequence, expires: null, keys: []);
    }

    public string[] RequestLog()
    {
        lock (Requests)
        {
            return [.. Requests];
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
