namespace Packaging.Tests;

/// <summary>
/// A studio's machine, once per test run: a package feed packed from this checkout, the template
/// installed from it into a template list of its own, and a game made with "dotnet new vantix-game"
/// and built, all in a temporary folder outside the repository. The packages carry a version of
/// their own, so no earlier run's copy in the machine's package cache can stand in for them; the
/// copies this run put there are removed with the folder.
/// </summary>
public sealed class Studio : IDisposable
{
    public const string GameName = "MyGame";

    public Studio()
    {
        var id = Guid.NewGuid().ToString("N")[..12];
        Version = "1.0.0-test.t" + id;
        Root = Path.Combine(Path.GetTempPath(), "vantix-studio-" + id);
        Directory.CreateDirectory(Root);
        Command.Dotnet(Checkout.Root, "pack", "packaging/Packages.proj", "-c", "Release", "-o", Feed,
            "--artifacts-path", Path.Combine(Root, "artifacts"), "-p:Version=" + Version, "--disable-build-servers").Succeeded("dotnet pack");

        // The feed beside the machine's own sources: nuget.config files add up, so the rest still restores as usual.
        File.WriteAllText(Path.Combine(Root, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <add key="vantix-local" value="{Feed}" />
              </packageSources>
            </configuration>
            """);
        Command.Dotnet(Root, "new", "install", Path.Combine(Feed, $"Vantix.Templates.{Version}.nupkg"), "--debug:custom-hive", Hive).Succeeded("dotnet new install");
        Command.Dotnet(Root, "new", "vantix-game", "-n", GameName, "--debug:custom-hive", Hive).Succeeded("dotnet new vantix-game");
        Created = Directory.EnumerateFiles(Game, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(Game, file).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        Command.Dotnet(Game, "build", "--disable-build-servers").Succeeded("dotnet build");
    }

    /// <summary>The packages' version, unique to this run.</summary>
    public string Version { get; }

    public string Root { get; }

    public string Feed => Path.Combine(Root, "feed");

    public string Hive => Path.Combine(Root, "hive");

    /// <summary>The game's folder, as "dotnet new" made it and the tests then build in.</summary>
    public string Game => Path.Combine(Root, GameName);

    /// <summary>The files "dotnet new" created, relative to the game's folder, before any build.</summary>
    public IReadOnlyList<string> Created { get; }

    public string DebugOutput => Path.Combine(Game, "bin", "Debug", "net10.0");

    /// <summary>The machine's NuGet package cache, where restores of the game put the packages.</summary>
    public static string PackageCache =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
        var cache = PackageCache;
        foreach (var package in Directory.Exists(cache) ? Directory.EnumerateDirectories(cache, "vantix.*") : [])
        {
            var ours = Path.Combine(package, Version);
            if (Directory.Exists(ours))
            {
                Directory.Delete(ours, recursive: true);
            }
        }
    }
}

[CollectionDefinition(Name)]
public sealed class StudioCollection : ICollectionFixture<Studio>
{
    public const string Name = "studio";
}
