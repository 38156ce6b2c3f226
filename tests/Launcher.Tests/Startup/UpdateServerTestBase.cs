using System.Runtime.Loader;
using Engine;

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

    protected UpdateServer Server { get; }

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
