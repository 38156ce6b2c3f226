using System.Runtime.Loader;
using Engine;
using Pack.Build;

namespace Launcher.Tests.Startup;

/// <summary>The launcher updating from the shared release server: 1.0.0 shipped, 1.0.1 served, the request log of earlier tests cleared.</summary>
public abstract class UpdateServerTestBase : StartupTestBase
{
    protected UpdateServerTestBase(UpdateServer server)
    {
        Server = server;
        AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);
        lock (server.Requests)
        {
            server.Requests.Clear();
        }

        server.ServeVersion($$"""{"version":"1.0.1","resUrl":"{{server.Url}}"}""");
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.0","resUrl":"{{server.Url}}"}""");
        BackgroundReads.RunInline = false;
    }

    /// <summary>What a release of other code replaces on the server: its manifest and its code bundle.</summary>
    protected static readonly string[] CodeReleaseFiles = ["files.pakres", "lzma/code.pakres"];

    protected UpdateServer Server { get; }

    /// <summary>Builds a release of the server's sources with another code module, signed with this run's key.</summary>
    protected ReleaseResult ReleaseWithCode(string name, string version, byte[] code)
    {
        var sources = Path.Combine(TempDir, name, "src");
        global::Tests.Shared.SampleSources.CopyTree(Path.Combine(Server.Root, "src"), sources);
        File.WriteAllBytes(Path.Combine(sources, "Code", "Assembly-Vantix.dll.bytes"), code);
        return Release.Build(sources, version, Path.Combine(TempDir, name, "release"));
    }

    /// <summary>Serves a release of other code: its manifest and code bundle over the served ones, then its record.</summary>
    protected void PublishCode(ReleaseResult release, string version)
    {
        foreach (var file in CodeReleaseFiles)
        {
            File.Copy(Path.Combine(release.ServerDir, file), Path.Combine(Server.AndroidDir, file), overwrite: true);
        }

        Server.ServeVersion($$"""{"version":"{{version}}","resUrl":"{{Server.Url}}"}""");
    }

    /// <summary>Runs <paramref name="change"/>, which may rewrite the named files of the served release (and sign it anew), and serves the good files and their statement again after it.</summary>
    protected void WithServedFilesRestored(string[] files, Action change)
    {
        var good = files.Concat(["release.txt", "release-files.txt"]).Distinct().ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(Server.AndroidDir, f)));
        try
        {
            change();
        }
        finally
        {
            foreach (var (file, bytes) in good)
            {
                File.WriteAllBytes(Path.Combine(Server.AndroidDir, file), bytes);
            }
        }
    }
}
